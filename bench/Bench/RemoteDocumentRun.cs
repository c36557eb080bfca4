using System.Diagnostics;
using System.Text;
using BayRush.Game.Boot;
using BayRush.Platform.Net;

namespace BayRush.Bench;

/// <summary>
/// Reads remote documents of nested "Ads" objects the way the boot does (UTF-8 text, the "AdGroup"
/// entries, the first "Ads" object of entries 3, 1 and 0, the record fill) and reports, per size, the
/// wall time and every byte the reading allocated: a bound on the memory it can hold at once
/// (<c>--remote-doc</c>). Prints figures only.
/// </summary>
internal static class RemoteDocumentRun
{
    public const string Flag = "--remote-doc";

    public static int Run(TextWriter output)
    {
        output.WriteLine("document            | nesting | best ms (of 5) | allocated MB | allocated / document");
        foreach (int size in new[] { 80 * 1024, 256 * 1024, 1024 * 1024 })
        {
            var bytes = Encoding.UTF8.GetBytes(Nested(size, out int depth));
            Read(bytes); // warm-up: the pattern engine and the reader compile on first use
            double best = double.MaxValue;
            long allocated = 0;
            for (int i = 0; i < 5; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                Read(bytes);
                best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            output.WriteLine($"{bytes.Length / 1024,7} KB nested  | {depth,7} | {best,14:0.0} | {allocated / 1e6,12:0.0} | {allocated / (double)bytes.Length,20:0.0}");
        }
        using var self = Process.GetCurrentProcess();
        output.WriteLine($"peak working set of this process: {self.PeakWorkingSet64 / 1e6:0} MB");
        return 0;
    }

    /// <summary>Four entries; entry 3's "Ads" objects nest inside each other up to <paramref name="size"/> bytes.</summary>
    public static string Nested(int size, out int depth)
    {
        const string head = """{"AdGroup":[{"Ads":{"fb_id":"f"}},{"Ads":{"Admob_id":"a"}},{"Ads":{}},{"x":""";
        const string promo = """{"Imagen":"http://127.0.0.1/p.png","URL":"https://example.com/"}""";
        depth = (size - head.Length - promo.Length - 8) / 8;
        var text = new StringBuilder(size);
        text.Append(head);
        for (int i = 0; i < depth; i++)
            text.Append("{\"Ads\":");
        text.Append(promo).Append('}', depth).Append("}]}");
        return text.ToString();
    }

    private static void Read(byte[] body)
    {
        string text = Encoding.UTF8.GetString(body);
        var entries = JsonHelper.GetJsonObjectArray(text, "AdGroup")!;
        foreach (int entry in new[] { 3, 1, 0 })
            _ = JsonRecord.FromJson<RemoteInfo>(JsonHelper.GetJsonObjects(entries[entry], "Ads")![0]);
    }
}
