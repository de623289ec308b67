/*
 * Measures what a canvas adds to a frame by building the same tree of labelled buttons twice, with
 * and without a Canvas on the root. UiFrame calls UiRun once for each case and prints both
 * medians, their ratio and the bytes of the canvas run. UiRun warms up, times batches of frames,
 * then counts allocations in a loop of its own, while Walk stands in for the draw-list pass when
 * there is no canvas.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>A frame with a canvas of N labelled buttons (pointer routing plus the host's draw-list walk), against the same
/// frame with a plain walk of the same tree that only reads each object's RectTransform, in the same run.</summary>
public static partial class Scenarios
{
    static partial void RegisterUi() => Add("ui-frame", UiFrame);

    static int UiFrame(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 300;
        double withUi = UiRun(count, canvas: true, out long allocated);
        double bare = UiRun(count, canvas: false, out _);
        Console.WriteLine($"widgets: {count}");
        Console.WriteLine($"frame with canvas (routing + draw list): {withUi:0.0} µs");
        Console.WriteLine($"same objects, no canvas, plain tree walk: {bare:0.0} µs; ratio {withUi / bare:0.00}");
        Console.WriteLine($"bytes allocated over 1000 steady UI frames: {allocated}");
        return 0;
    }

    static double UiRun(int count, bool canvas, out long allocated)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Canvas");
        if (canvas) root.AddComponent<Canvas>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("b" + i, root.transform);
            var rt = go.AddComponent<RectTransform>();
            // Lays the buttons out in rows of 20: i = 45 is column 5 of row 2, so x = 5 * 90 - 900
            // = -450 and y = 2 * 60 - 500 = -380.
            rt.anchoredPosition = new Vector2(i % 20 * 90 - 900, i / 20 * 60 - 500);
            rt.sizeDelta = new Vector2(80, 50);
            go.AddComponent<Image>();
            go.AddComponent<Button>();
            new GameObject("label", go.transform).AddComponent<Text>().text = "<size=20>" + i + "</size>";
        }
        host.input.pointer = new Vector2(400, 300);
        var list = new List<UIElement>();
        void Frame()
        {
            host.engine.Frame(1f / 60f);
            if (canvas)
            {
                UILayout.Collect(host.engine, list);
                foreach (var e in list) _ = e.gameObject.GetComponent<Text>()?.runs;
            }
            else Walk(root.transform);
        }
        for (int i = 0; i < 200; i++) Frame();
        var times = new List<double>();
        for (int r = 0; r < 15; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < 200; f++) Frame();
            // Microseconds per frame: a batch of 200 frames that takes 50 ms gives 250.
            times.Add(sw.Elapsed.TotalMilliseconds * 1000 / 200);
        }
        // Counted after the timing loop, so the stopwatches and the list of times stay out of the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 1000; f++) Frame();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return Median(times);
    }

    static int walked;

    static void Walk(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var k = t.GetChild(i);
            if (k.gameObject.GetComponent<RectTransform>() is not null) walked++;
            Walk(k);
        }
    }
}
