using System.Globalization;
using RampRush.Backend.Raylib;

namespace RampRush.Bench;

/// <summary>
/// Per-frame figures of a window run after its warm-up, summarised the same way by every window
/// benchmark: wall time per frame, where the main thread spent it (game update, world and UI
/// draw calls, presenting), managed allocations while drawing and garbage collections.
/// </summary>
internal sealed class WindowStats(int warmup)
{
    private readonly List<double> _frames = new(4096);
    private readonly List<double> _update = new(4096);
    private readonly List<double> _world = new(4096);
    private readonly List<double> _ui = new(4096);
    private readonly List<double> _present = new(4096);
    private readonly List<double> _cpu = new(4096);
    private double _lastCpu;
    private long _drawBytes;
    private long _drawBytesMax;
    private int _samples;
    private int _seen;
    private int _gc0, _gc1, _gc2, _gcEnd0, _gcEnd1, _gcEnd2;

    public int Shapes { get; private set; }

    public int ShapesDrawn { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>Frames measured so far.</summary>
    public int Count => _frames.Count;

    /// <summary>Frame wall times in milliseconds, sorted.</summary>
    public double[] Sorted => [.. _frames.Order()];

    public double Median => Percentile(_frames, 0.5);

    public double P99 => Percentile(_frames, 0.99);

    public double Max => _frames.Count == 0 ? 0 : _frames.Max();

    /// <summary>Frames that took longer than <paramref name="ms"/>.</summary>
    public int Over(double ms) => _frames.Count(f => f > ms);

    public double MeanFps => _frames.Count == 0 ? 0 : 1000.0 / _frames.Average();

    /// <summary>Wall time of a frame (seconds), from <see cref="DesktopOptions.FrameTimed"/>.</summary>
    public void Frame(double seconds)
    {
        if (++_seen > warmup)
        {
            _frames.Add(seconds * 1000.0);
        }
    }

    /// <summary>The host's figures of the frame before (call from <see cref="DesktopHost.BeforeFrame"/>).</summary>
    public void Sample(DesktopHost host)
    {
        if (_seen < warmup)
        {
            return;
        }
        double cpu = ThreadCpu.ProcessMs();
        if (_seen > warmup)
        {
            _cpu.Add(cpu - _lastCpu);
        }
        _lastCpu = cpu;
        if (_seen == warmup)
        {
            _gc0 = _gcEnd0 = GC.CollectionCount(0);
            _gc1 = _gcEnd1 = GC.CollectionCount(1);
            _gc2 = _gcEnd2 = GC.CollectionCount(2);
            return;
        }
        _gcEnd0 = GC.CollectionCount(0);
        _gcEnd1 = GC.CollectionCount(1);
        _gcEnd2 = GC.CollectionCount(2);
        _update.Add(host.LastUpdateSeconds * 1000.0);
        _world.Add(host.LastWorldSeconds * 1000.0);
        _ui.Add(host.LastUiSeconds * 1000.0);
        _present.Add(host.LastPresentSeconds * 1000.0);
        _drawBytes += host.LastDrawAllocatedBytes;
        _drawBytesMax = Math.Max(_drawBytesMax, host.LastDrawAllocatedBytes);
        _samples++;
        Shapes = Math.Max(Shapes, host.Scene.ShapesInScene);
        ShapesDrawn = Math.Max(ShapesDrawn, host.Scene.ShapesDrawn);
        Triangles = Math.Max(Triangles, host.Scene.TrianglesDrawn);
    }

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>"median …, p99 …, mean … fps".</summary>
    public string Times() => string.Create(CultureInfo.InvariantCulture,
        $"{_frames.Count} frames: median {Median:0.00} ms, p99 {P99:0.00} ms, max {Max:0.0} ms, {Over(1000.0 / 60.0)} over 16.7 ms, mean {MeanFps:0} fps");

    /// <summary>Where the main thread's time went (medians), what drawing allocated, the collections.</summary>
    public string Breakdown() => string.Create(CultureInfo.InvariantCulture,
        $"main thread medians: update {Percentile(_update, 0.5):0.00} ms, world draw calls {Percentile(_world, 0.5):0.00} ms, " +
        $"UI draw calls {Percentile(_ui, 0.5):0.00} ms, present {Percentile(_present, 0.5):0.00} ms (p99 {Percentile(_present, 0.99):0.00}); " +
        $"CPU of every thread per frame (the driver's fill threads too) median {Percentile(_cpu, 0.5):0.00} ms, p99 {Percentile(_cpu, 0.99):0.00}; " +
        $"drawing allocated {(_samples == 0 ? 0 : _drawBytes / (double)_samples):0} bytes/frame (at most {_drawBytesMax}); " +
        $"GCs gen0/1/2 {_gcEnd0 - _gc0}/{_gcEnd1 - _gc1}/{_gcEnd2 - _gc2}");
}
