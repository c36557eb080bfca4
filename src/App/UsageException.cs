namespace BayRush.App;

/// <summary>The command line asks for something that cannot be done; the message is the one line to print.</summary>
internal sealed class UsageException(string message) : Exception(message);
