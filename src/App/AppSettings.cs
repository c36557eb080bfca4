/*
 * Builds one GameSettings object from its defaults, then the built-in file, then the user's file,
 * with later values replacing earlier ones. Load turns a file into a JsonElement through
 * ReadObject and passes it to Apply, which walks the keys and hands nested objects to ApplyIds,
 * ApplyHttp and ApplyStandIn. They write straight into the shared instance, so a file that fails
 * halfway leaves it partly changed; Load then throws and returns nothing. Reader holds the file's
 * name for messages and checks type and range before a value is assigned. Faults in a file's
 * content surface as InvalidDataException, which GameRunner prints as one line.
 */
using System.Globalization;
using System.Text.Json;
using BayRush.Platform.Ads;
using BayRush.Platform.Files;
using BayRush.Platform.Hosting;
using BayRush.Platform.Net;

namespace BayRush.App;

/// <summary>
/// The built-in settings (assets/settings.json) with a user's file laid over them key by key. Both are
/// read strictly: an unknown key, a wrong type or a value out of range ends the run with one line
/// that names the file and the key.
/// </summary>
public sealed class AppSettings
{
    private AppSettings(GameSettings settings) => Settings = settings;

    public GameSettings Settings { get; }

    public static AppSettings Load(string builtInPath, string? overridePath)
    {
        var settings = new GameSettings();
        // A missing built-in file is skipped and the defaults stand. The override gets no such
        // test, so a path the user gave must be readable.
        if (File.Exists(builtInPath))
            Apply(settings, ReadObject(builtInPath), "assets/settings.json");
        if (overridePath != null)
            Apply(settings, ReadObject(overridePath), overridePath);
        return new AppSettings(settings);
    }

    /// <summary>
    /// Returns the root object of a JSON file, with read and parse failures turned into an
    /// InvalidDataException that carries the path, so callers meet one exception type for a bad
    /// file.
    /// </summary>
    private static JsonElement ReadObject(string path)
    {
        string display = path;
        string text;
        try
        {
            text = TextFile.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{display}: cannot be read ({e.Message})");
        }
        try
        {
            // Comments and trailing commas are accepted because people edit these files by hand;
            // the strictness lies in the keys and values.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{display}: settings must be a JSON object");
            // The clone outlives the document, which is disposed on leaving this block; the bare
            // RootElement would throw when Apply enumerates it.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{display}: not valid JSON at {Excerpt.OfJsonError(text, e)}");
        }
    }

    /// <summary>Lays one file's values over <paramref name="s"/>; keys it does not name keep their value.</summary>
    internal static void Apply(GameSettings s, JsonElement root, string file)
    {
        var r = new Reader(file);
        // A key written twice is visited twice and the later value wins. Two "http" objects merge,
        // since the second changes just the keys it names.
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "remoteConfigUrl": s.RemoteConfigUrl = r.Url(p.Value, p.Name); break;
                case "builtInAdIds": ApplyIds(s.BuiltInAdIds, r.Object(p.Value, p.Name), r, p.Name); break;
                case "http": ApplyHttp(s.Http, r.Object(p.Value, p.Name), r, p.Name); break;
                case "adStandIn": ApplyStandIn(s.AdStandIn, r.Object(p.Value, p.Name), r, p.Name); break;
                // The range is checked as a double before the cast, and its lower bound of 0.001
                // keeps zero and negative times out.
                case "bootWatchdogSeconds": s.BootWatchdogSeconds = (float)r.Number(p.Value, p.Name, min: 0.001, max: 3600); break;
                case "showTouchControls": s.ShowTouchControls = r.Bool(p.Value, p.Name); break;
                default: throw r.Unknown(p.Name);
            }
        }
    }

    private static void ApplyIds(BuiltInAdIds ids, JsonElement o, Reader r, string at)
    {
        foreach (var p in o.EnumerateObject())
        {
            // The full path goes into messages, so a bad timeout is reported as
            // "http.timeoutSeconds" and not by its last part alone.
            string key = at + "." + p.Name;
            switch (p.Name)
            {
                case "AdMobID": ids.AdMobID = r.Text(p.Value, key); break;
                case "AdMobInterstitial1": ids.AdMobInterstitial1 = r.Text(p.Value, key); break;
                case "AdMobInterstitial2": ids.AdMobInterstitial2 = r.Text(p.Value, key); break;
                case "FbID": ids.FbID = r.Text(p.Value, key); break;
                default: throw r.Unknown(key);
            }
        }
    }

    private static void ApplyHttp(HttpSettings http, JsonElement o, Reader r, string at)
    {
        foreach (var p in o.EnumerateObject())
        {
            string key = at + "." + p.Name;
            switch (p.Name)
            {
                case "timeoutSeconds": http.TimeoutSeconds = r.Number(p.Value, key, min: 0.001, max: 3600); break;
                // The upper bound is 1L << 30, that is 1073741824 bytes; zero is refused, so a
                // limit cannot be switched off that way.
                case "maxDocumentBytes": http.MaxDocumentBytes = r.Whole(p.Value, key, 1, 1L << 30); break;
                case "maxPictureBytes": http.MaxPictureBytes = r.Whole(p.Value, key, 1, 1L << 30); break;
                // The cast to int cannot overflow, because Whole has already held the value to
                // 16384 at most.
                case "maxPictureSide": http.MaxPictureSide = (int)r.Whole(p.Value, key, 1, 16384); break;
                default: throw r.Unknown(key);
            }
        }
    }

    private static void ApplyStandIn(AdStandInSettings standIn, JsonElement o, Reader r, string at)
    {
        foreach (var p in o.EnumerateObject())
        {
            string key = at + "." + p.Name;
            switch (p.Name)
            {
                case "admob": ApplyNetwork(standIn.AdMob, r.Object(p.Value, key), r, key); break;
                case "audienceNetwork": ApplyNetwork(standIn.AudienceNetwork, r.Object(p.Value, key), r, key); break;
                case "autoCloseSeconds": standIn.AutoCloseSeconds = r.Number(p.Value, key, min: 0, max: 86400); break;
                default: throw r.Unknown(key);
            }
        }
    }

    /// <summary>
    /// Shared by both ad networks; the path passed in tells them apart in messages, as in
    /// "adStandIn.admob.fill" against "adStandIn.audienceNetwork.fill".
    /// </summary>
    private static void ApplyNetwork(AdNetworkBehaviour network, JsonElement o, Reader r, string at)
    {
        foreach (var p in o.EnumerateObject())
        {
            string key = at + "." + p.Name;
            switch (p.Name)
            {
                case "fill": network.Fill = r.Bool(p.Value, key); break;
                case "latencySeconds": network.LatencySeconds = r.Number(p.Value, key, min: 0, max: 1e9); break;
                case "failMessage": network.FailMessage = r.Text(p.Value, key); break;
                default: throw r.Unknown(key);
            }
        }
    }

    private readonly struct Reader(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so the call site writes the throw itself
        /// and the compiler knows that the switch branch ends there.
        /// </summary>
        public InvalidDataException Unknown(string key) => new($"{file}: unknown setting '{Excerpt.Of(key)}'");

        private InvalidDataException Wrong(string key, string expected) => new($"{file}: setting '{Excerpt.Of(key)}' must be {expected}");

        public JsonElement Object(JsonElement v, string key) =>
            v.ValueKind == JsonValueKind.Object ? v : throw Wrong(key, "an object");

        /// <summary>
        /// A JSON null has its own value kind and is refused here, so GetString cannot return null.
        /// An empty text passes.
        /// </summary>
        public string Text(JsonElement v, string key) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(key, "a text");

        public bool Bool(JsonElement v, string key) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(key, "true or false"),
        };

        public double Number(JsonElement v, string key, double min, double max)
        {
            string range = $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            // The range test is negated as a whole so that NaN, which fails both comparisons,
            // would be refused as well. Both bounds are allowed values.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !(d >= min && d <= max))
                throw Wrong(key, range);
            return d;
        }

        public long Whole(JsonElement v, string key, long min, long max)
        {
            // TryGetInt64 fails on a fraction such as 1.5 and on a number too large for a long, so
            // both get the same message as a value out of range.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n) || n < min || n > max)
                throw Wrong(key, $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return n;
        }

        public string Url(JsonElement v, string key)
        {
            string text = Text(v, key);
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw Wrong(key, "an absolute http or https address");
            return text;
        }
    }
}
