using System.Globalization;
using BayRush.Platform.Core;
using BayRush.Platform.Storage;
using BayRush.PrefsWriter;

// Writes the values of index START, START+1, ... until killed, each index as one transaction. An index
// is printed only once the store says it is on disk, so the printed ones are exactly those it promised to keep.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var start))
{
    Console.Error.WriteLine("usage: BayRush.PrefsWriter DB_PATH START_INDEX");
    return 2;
}

var log = new Log(LogLevel.Warning, TextLogSink.ToStandardError());
using var store = new SqlitePreferenceStore(args[0], log);
using var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
for (var index = start; index < int.MaxValue; index++)
{
    using (store.Transaction())
    {
        store.SetInt(WrittenValues.IntKey(index), WrittenValues.Int(index));
        store.SetFloat(WrittenValues.FloatKey(index), WrittenValues.Float(index));
        store.SetString(WrittenValues.StringKey(index), WrittenValues.String(index));
        store.SetInt(WrittenValues.LastKey, index);
    }
    if (!store.Flush(TimeSpan.FromSeconds(30)))
    {
        Console.Error.WriteLine($"index {index} was not saved within 30 s: {store.Status.Failure}");
        return 1;
    }
    output.WriteLine(index.ToString(CultureInfo.InvariantCulture));
}
return 0;
