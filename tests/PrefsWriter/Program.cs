using System.Globalization;
using BayRush.Platform.Core;
using BayRush.Platform.Storage;
using BayRush.PrefsWriter;

// Writes the values of index START, START+1, ... until killed. An index is printed only once every
// write for it has returned, so the printed ones are exactly those the store promised to keep.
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
    store.SetInt(WrittenValues.IntKey(index), WrittenValues.Int(index));
    store.SetFloat(WrittenValues.FloatKey(index), WrittenValues.Float(index));
    store.SetString(WrittenValues.StringKey(index), WrittenValues.String(index));
    store.SetInt(WrittenValues.LastKey, index);
    output.WriteLine(index.ToString(CultureInfo.InvariantCulture));
}
return 0;
