/*
 * Converts input recordings between JSON text and the lists that playback walks. Load reads the
 * file and hands its text to Parse, which checks each entry through ReadFrame or ReadSegment;
 * those share Keys, ReadAxes and Number for their values. Every rejection becomes an
 * InvalidDataException whose message starts with the path, and Parse returns a recording only when
 * all of it was accepted. Save writes the frames in the form ReadFrame accepts, leaving out what
 * is empty or unset.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BayRush.Platform.Files;

namespace BayRush.Platform.Input;

/// <summary>
/// An input recording: per-frame records (a recorded run: the frame's unscaled delta, keys held, axis
/// values as the game read them, the pointer and its relative motion) and hand-written timed segments,
/// which may be mixed.
/// </summary>
public sealed class InputRecording
{
    /// <summary>The longest frame a recording may state: far beyond any real frame, short of breaking the clock.</summary>
    public const double MaxFrameDelta = 60;

    /// <summary>
    /// Position is the frame number: playback takes frame 1 from index 0, so inserting or removing
    /// an entry shifts all later ones.
    /// </summary>
    public List<RecordedFrame> Frames { get; } = new();
    /// <summary>
    /// Order matters: when two active segments set the same axis, the later one in this list wins.
    /// </summary>
    public List<InputSegment> Segments { get; } = new();

    /// <summary>Reads a recording; a malformed one fails with one line naming the file and the place.</summary>
    public static InputRecording Load(string path)
    {
        string text;
        try
        {
            text = TextFile.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rethrown as the type Parse uses for bad content, so a caller handles an unreadable
            // file and a malformed one alike.
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The path is used only in messages, so text from any origin can be parsed.
    /// </summary>
    public static InputRecording Parse(string text, string displayPath)
    {
        JsonDocument doc;
        try
        {
            // Trailing commas and comments are accepted, which strict JSON forbids, to suit files
            // edited by hand.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{displayPath}: not valid JSON at {Excerpt.OfJsonError(text, e)}");
        }
        // The elements read below are views into the document, so everything must be copied into
        // the recording before it is disposed.
        using (doc)
        {
            var recording = new InputRecording();
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{displayPath}: expected an object with \"frames\" and/or \"segments\"");
            // Both keys are optional, and an empty object gives an empty recording.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "frames":
                        // Counts entries from zero for error messages: a fault in the third frame
                        // is reported at frames[2].
                        int f = 0;
                        foreach (var frame in Items(p.Value, displayPath, "frames"))
                            recording.Frames.Add(ReadFrame(frame, $"{displayPath}: frames[{f++}]"));
                        break;
                    case "segments":
                        int s = 0;
                        foreach (var segment in Items(p.Value, displayPath, "segments"))
                            recording.Segments.Add(ReadSegment(segment, $"{displayPath}: segments[{s++}]"));
                        break;
                    // A misspelt key fails here; ignoring it would silently drop a whole list of
                    // input.
                    default:
                        throw new InvalidDataException($"{displayPath}: unknown key '{Excerpt.Of(p.Name)}'");
                }
            }
            return recording;
        }
    }

    /// <summary>
    /// The kind is tested first because EnumerateArray throws its own exception, without the file's
    /// name, on anything but an array.
    /// </summary>
    private static JsonElement.ArrayEnumerator Items(JsonElement v, string file, string key) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new InvalidDataException($"{file}: '{key}' must be a list");

    /// <summary>
    /// Every key is optional: an empty object is a frame of the host's normal length with no keys
    /// held and all axes at 0.
    /// </summary>
    private static RecordedFrame ReadFrame(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: expected an object");
        var frame = new RecordedFrame();
        foreach (var p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "dt":
                    frame.Delta = Number(p.Value, where, "dt");
                    // Both ends are allowed, so 0 and 60 pass while -0.1 and 60.5 fail.
                    if (!(frame.Delta >= 0 && frame.Delta <= MaxFrameDelta))
                        throw new InvalidDataException($"{where}: 'dt' must be from 0 to {MaxFrameDelta.ToString(CultureInfo.InvariantCulture)} seconds");
                    break;
                case "keys": frame.Keys.AddRange(Keys(p.Value, where)); break;
                case "axes": ReadAxes(p.Value, frame.Axes, where); break;
                case "raw": ReadAxes(p.Value, frame.RawAxes, where); break;
                case "pointer":
                    // The length can only be asked of an array, so the kind test has to stay
                    // first.
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2)
                        throw new InvalidDataException($"{where}: 'pointer' must be [x, y]");
                    frame.Pointer = ((float)Number(p.Value[0], where, "pointer"), (float)Number(p.Value[1], where, "pointer"));
                    break;
                case "look":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2)
                        throw new InvalidDataException($"{where}: 'look' must be [x, y]");
                    frame.Look = ((float)Number(p.Value[0], where, "look"), (float)Number(p.Value[1], where, "look"));
                    break;
                default: throw new InvalidDataException($"{where}: unknown key '{Excerpt.Of(p.Name)}'");
            }
        }
        return frame;
    }

    /// <summary>
    /// Reads all keys before judging them together, since 'from' or 'at' may come after the input
    /// that needs it.
    /// </summary>
    private static InputSegment ReadSegment(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: expected an object");
        var segment = new InputSegment();
        foreach (var p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "from": segment.From = Number(p.Value, where, "from"); break;
                case "to": segment.To = Number(p.Value, where, "to"); break;
                case "at": segment.At = Number(p.Value, where, "at"); break;
                case "axes": ReadAxes(p.Value, segment.Axes, where); break;
                case "keys": segment.Keys.AddRange(Keys(p.Value, where)); break;
                case "hold": segment.Hold.AddRange(Keys(p.Value, where)); break;
                case "click":
                    if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("x", out var x) || !p.Value.TryGetProperty("y", out var y))
                        throw new InvalidDataException($"{where}: 'click' must be {{ \"x\": …, \"y\": … }}");
                    segment.Click = ((float)Number(x, where, "click.x"), (float)Number(y, where, "click.y"));
                    break;
                // A speed, unlike a frame's look, which is the motion of that one frame: x of 120
                // adds 2 pixels in a frame of 1/60 s.
                case "look":
                    if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("x", out var lx) || !p.Value.TryGetProperty("y", out var ly))
                        throw new InvalidDataException($"{where}: 'look' must be {{ \"x\": …, \"y\": … }} (pixels a second)");
                    segment.Look = ((float)Number(lx, where, "look.x"), (float)Number(ly, where, "look.y"));
                    break;
                // A note for the reader of the file; its value may be of any kind and is dropped.
                case "comment": break;
                default: throw new InvalidDataException($"{where}: unknown key '{Excerpt.Of(p.Name)}'");
            }
        }
        // Judged by content, so an empty 'axes' or 'hold' does not count. A segment may be both
        // ranged and instant, and then needs all three times.
        bool ranged = segment.Axes.Count > 0 || segment.Hold.Count > 0 || segment.Look != null;
        bool instant = segment.Keys.Count > 0 || segment.Click != null;
        if (ranged && (segment.From == null || segment.To == null))
            throw new InvalidDataException($"{where}: 'axes', 'hold' and 'look' need 'from' and 'to'");
        if (instant && segment.At == null)
            throw new InvalidDataException($"{where}: 'keys' and 'click' need 'at'");
        if (!ranged && !instant)
            throw new InvalidDataException($"{where}: a segment needs 'axes', 'hold', 'look', 'keys' or 'click'");
        // A comparison with a missing time is false, so segments with only 'at' pass. Equal times
        // pass too, but such a stretch covers no frame because its end is exclusive.
        if (segment.From > segment.To)
            throw new InvalidDataException($"{where}: 'from' is after 'to'");
        return segment;
    }

    private static void ReadAxes(JsonElement v, Dictionary<string, float> into, string where)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: 'axes' must map axis names to values");
        // A repeated name keeps its last value. Range is not checked here: playback clamps, so 1.5
        // acts as 1.
        foreach (var a in v.EnumerateObject())
            into[a.Name] = (float)Number(a.Value, where, "axes." + Excerpt.Of(a.Name));
    }

    /// <summary>
    /// Builds the full list before returning, so a bad name throws here and not later, while the
    /// caller is enumerating.
    /// </summary>
    private static IEnumerable<Key> Keys(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{where}: keys must be a list of key names");
        var keys = new List<Key>();
        foreach (var k in v.EnumerateArray())
        {
            var name = k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            // Enum.TryParse also accepts numbers, so "5" has to be refused separately. None is no
            // real key, and Count is the size of the held-key array, so using it as an index would
            // overrun. An entry that is not a string fails too and is quoted as raw JSON.
            if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || key is Key.None or Key.Count || int.TryParse(name, out _))
                throw new InvalidDataException($"{where}: unknown key name '{Excerpt.Of(k.ValueKind == JsonValueKind.String ? name : k.GetRawText())}'");
            keys.Add(key);
        }
        return keys;
    }

    // A number too large for a double (1e400) reads as infinite; no time or axis can use one.
    private static double Number(JsonElement v, string where, string key) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)
            ? d
            : throw new InvalidDataException($"{where}: '{key}' must be a {(v.ValueKind == JsonValueKind.Number ? "finite " : "")}number");

    /// <summary>Writes the recording; frames one per line so a diff stays readable.</summary>
    public void Save(string path)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"frames\": [\n");
        for (int i = 0; i < Frames.Count; i++)
        {
            var f = Frames[i];
            // "R" gives digits that read back as the same number, and the invariant culture keeps
            // the decimal point: a comma locale would write 0,016, which is not valid JSON.
            sb.Append("  { \"dt\": ").Append((f.Delta ?? 0).ToString("R", CultureInfo.InvariantCulture));
            if (f.Keys.Count > 0)
            {
                sb.Append(", \"keys\": [");
                // Enum names are plain identifiers, so they need no escaping, and they match the
                // case-sensitive parse in Keys.
                for (int k = 0; k < f.Keys.Count; k++)
                    sb.Append(k == 0 ? "" : ", ").Append('"').Append(f.Keys[k]).Append('"');
                sb.Append(']');
            }
            AppendAxes(sb, "axes", f.Axes);
            AppendAxes(sb, "raw", f.RawAxes);
            // Left out when unset: on playback the pointer then stays where an earlier frame put
            // it.
            if (f.Pointer is { } p)
                sb.Append(", \"pointer\": [").Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(", ").Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(']');
            if (f.Look is { } l)
                sb.Append(", \"look\": [").Append(l.X.ToString("R", CultureInfo.InvariantCulture)).Append(", ").Append(l.Y.ToString("R", CultureInfo.InvariantCulture)).Append(']');
            // No comma after the last frame, so the output is strict JSON that other tools can
            // read.
            sb.Append(i + 1 < Frames.Count ? " },\n" : " }\n");
        }
        sb.Append("] }\n");
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>
    /// Writes nothing for an empty map, which reads back as the same empty map.
    /// </summary>
    private static void AppendAxes(StringBuilder sb, string key, Dictionary<string, float> axes)
    {
        if (axes.Count == 0)
            return;
        sb.Append(", \"").Append(key).Append("\": {");
        bool first = true;
        foreach (var (name, value) in axes)
        {
            // Axis names are free text, so the serializer quotes and escapes them; a quote mark in
            // a name would otherwise end the string early.
            sb.Append(first ? " " : ", ").Append(JsonSerializer.Serialize(name)).Append(": ").Append(value.ToString("R", CultureInfo.InvariantCulture));
            first = false;
        }
        sb.Append(" }");
    }
}
