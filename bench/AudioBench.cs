using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using RampRush.Levels;
using RampRush.Platform.Audio;
using RampRush.Scenes.Audio;

namespace RampRush.Bench;

/// <summary>
/// Whether the sound keeps going whatever the frame rate.
/// <para>
/// <c>audio-feed</c> plays a level headless on the autopilot (music and effects at 1.0) while a
/// thread of its own stands in for the sound device: every 10 ms of wall time it takes the next
/// 10 ms of the game's mix, with 30 ms of it buffered ahead as a device holds. The frame loop is
/// slowed on purpose to frames of 16, 33, 66 and 100 ms, and one frame of 400 ms (as long as a
/// level load) and one full blocking, compacting collection come on top. Each frame time runs twice: fed from the frame loop (the
/// mix topped up once a frame into a stream of two 10 ms buffers, as music streams were fed before)
/// and pulled by the device's thread (the game's way now). It counts underruns (a 10 ms block not
/// ready when the device plays it), the milliseconds of silence they leave, and the longest a
/// sound played once waited for the device.
/// </para>
/// <para>
/// <c>audio-continuity REC.wav MenuMusic|GameplayMusic [--from S] [--to S] [--length S]</c> follows a recording
/// of the window (music alone) against the music clip block by block: drop-outs (2 ms where the
/// level falls 30 dB under the music's) and stalls (the music's position slipping 5 ms or more
/// against real time).
/// </para>
/// </summary>
public static class AudioBench
{
    private const int Rate = 44100;
    private const int Period = 441;         // 10 ms
    private const int DeviceAhead = 3;      // periods a device holds ahead of what it plays
    private const int StreamPeriods = 2;    // the frame-fed stream's buffers

    public static void Feed(string[] args)
    {
        double seconds = Option(args, "--seconds", 8);
        int runs = (int)Option(args, "--runs", 3);
        int[] frameTimes = [16, 33, 66, 100];
        Console.WriteLine($"audio feed: a career level on the autopilot, {runs} runs of {seconds:F0} s per row, device period 10 ms, {DeviceAhead * 10} ms ahead; {Environment.ProcessorCount} cores, loadavg {LoadAverage()}");
        Console.WriteLine("  median [range] over the runs");
        Console.WriteLine($"  {"frame",6} {"fed from",-11} {"underruns",-14} {"silent ms",-18} {"scene build ms",-16} {"gc pause ms",-14} {"longest frame ms",-16} {"one-shot wait ms",-16}");
        foreach (int ft in frameTimes)
        {
            foreach (bool pulled in new[] { false, true })
            {
                var r = Enumerable.Range(0, runs).Select(_ => Run(ft, pulled, seconds)).ToList();
                Console.WriteLine($"  {ft,3} ms {(pulled ? "device" : "frame loop"),-11} {Spread(r.Select(x => (double)x.Underruns), "F0"),-14} {Spread(r.Select(x => x.SilentMs), "F0"),-18} {Spread(r.Select(x => x.LoadMs), "F0"),-16} {Spread(r.Select(x => x.GcMs), "F0"),-14} {Spread(r.Select(x => x.LongestFrameMs), "F0"),-16} {(pulled ? Spread(r.Select(x => x.StartWaitMs), "F1") : "-"),-16}");
            }
        }
        Console.WriteLine($"  (loadavg at the end {LoadAverage()})");
    }

    private static string Spread(IEnumerable<double> values, string format)
    {
        var v = values.Order().ToArray();
        string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(v[v.Length / 2])} [{F(v[0])}-{F(v[^1])}]";
    }

    private readonly record struct FeedResult(int Underruns, double SilentMs, int Frames, double LongestFrameMs, double StartWaitMs, double LoadMs, double GcMs);

    private static FeedResult Run(int frameMs, bool pulled, double seconds)
    {
        using var h = GameplayBench.Host(LevelCatalog.Load().Career[0], autopilot: true);
        PlayerPrefData.MusicSliderValue = 1f;
        PlayerPrefData.SoundSliderValue = 1f;
        var mixer = new AudioMixer(clock: null, rampFrames: 128, delayClock: Stopwatch.GetTimestamp);
        h.Audio.Mixer = mixer;
        h.Step = frameMs / 1000.0;

        // The frame-fed stream: what the frame loop has mixed and the device has not yet taken.
        var stream = new Queue<float>();
        var gate = new object();
        int underruns = 0;
        long silentFrames = 0;
        bool stop = false, counting = false;
        var clock = Stopwatch.StartNew();
        var device = new Thread(() =>
        {
            var block = new float[Period];
            for (long k = 0; !Volatile.Read(ref stop); k++)
            {
                // Period k is asked for once there is room ahead, and played DeviceAhead periods later.
                double askAt = k * 10.0, playAt = (k + DeviceAhead) * 10.0;
                while (clock.Elapsed.TotalMilliseconds < askAt)
                {
                    Thread.Sleep(1);
                }
                int got;
                if (pulled)
                {
                    mixer.Pull(Period);
                    got = clock.Elapsed.TotalMilliseconds <= playAt ? Period : 0;
                }
                else
                {
                    lock (gate)
                    {
                        got = Math.Min(Period, stream.Count);
                        for (int i = 0; i < got; i++)
                        {
                            block[i] = stream.Dequeue();
                        }
                    }
                }
                if (got < Period && Volatile.Read(ref counting))
                {
                    underruns++;
                    silentFrames += Period - got;
                }
            }
        })
        { IsBackground = true, Priority = ThreadPriority.Highest, Name = "Bench device" };
        device.Start();

        double longest = 0;
        int frames = 0;
        bool collected = false, stalled = false;
        double gcMs = 0;
        double loadFrom = clock.Elapsed.TotalMilliseconds;
        h.Start(); // the level's scene is built in here, its music started
        double loadMs = clock.Elapsed.TotalMilliseconds - loadFrom;
        Volatile.Write(ref counting, true);
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double t0 = clock.Elapsed.TotalMilliseconds;
            h.Frame();
            if (!stalled && clock.Elapsed.TotalSeconds > seconds / 4)
            {
                stalled = true;
                Thread.Sleep(400); // a frame as long as a level load
            }
            if (!collected && clock.Elapsed.TotalSeconds > seconds / 2)
            {
                collected = true;
                var paused = GC.GetTotalPauseDuration();
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                gcMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            }
            if (!pulled)
            {
                // As a music stream was topped up: each frame, every buffer the device has emptied.
                lock (gate)
                {
                    int room = (StreamPeriods * Period - stream.Count) / Period * Period;
                    if (room > 0)
                    {
                        int from = mixer.Output.Length;
                        mixer.Pull(room);
                        foreach (float s in mixer.Output[from..])
                        {
                            stream.Enqueue(s);
                        }
                    }
                }
            }
            while (clock.Elapsed.TotalMilliseconds - t0 < frameMs)
            {
                Thread.Sleep(1);
            }
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds - t0);
            frames++;
        }
        Volatile.Write(ref stop, true);
        device.Join();
        return new FeedResult(underruns, silentFrames * 1000.0 / Rate, frames, longest, mixer.Feed.LongestStartDelay * 1000.0 / Stopwatch.Frequency, loadMs, gcMs);
    }

    // ---- a recording of the window ----

    public static void Continuity(string[] args)
    {
        var rest = args.Where(a => a != "audio-continuity").ToArray();
        if (rest.Length < 2)
        {
            Console.WriteLine("audio-continuity REC.wav MenuMusic|GameplayMusic [--from S] [--to S] [--length S] [--events]");
            return;
        }
        float[] rec = ReadWavLeft(rest[0], out int rate);
        float[] clip = (rest[1] == "GameplayMusic" ? SoundSynth.GameplayMusic() : SoundSynth.MenuMusic());
        if (args.Contains("--events"))
        {
            Events = [];
        }
        var r = Follow(rec, rate, clip, Option(args, "--from", 0), Option(args, "--to", double.MaxValue), Option(args, "--length", double.MaxValue));
        foreach (var e in Events ?? [])
        {
            Console.WriteLine("  " + e);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFileName(rest[0])}: music from {r.StartSeconds:F2} s, {r.Seconds:F1} s followed ({r.AlignedPercent:F1} % of 10 ms blocks matched), drop-outs {r.DropOuts}, stalls >= 5 ms {r.Stalls} (largest {r.LargestStallMs:F1} ms, total slip {r.TotalSlipMs:F1} ms)"));
    }

    private static List<string>? Events;

    private readonly record struct FollowResult(double StartSeconds, double Seconds, double AlignedPercent, int DropOuts, int Stalls, double LargestStallMs, double TotalSlipMs);

    private static FollowResult Follow(float[] r, int rate, float[] clip, double from, double to, double length)
    {
        int n = clip.Length;
        int first = (int)Math.Min(r.Length, from * rate);
        int last = (int)Math.Min(r.Length, to == double.MaxValue ? r.Length : to * rate);
        // The music's first sound: the first 10 ms over -70 dBFS.
        int onset = -1;
        for (int i = first; i + Period < last; i += Period)
        {
            if (Rms(r, i, Period) > 3e-4)
            {
                onset = i;
                break;
            }
        }
        if (onset < 0)
        {
            return default;
        }
        if (length < double.MaxValue)
        {
            last = (int)Math.Min(last, onset + length * rate);
        }
        // Where in the clip it is: a coarse search at an eighth of the rate, then the exact sample.
        int lag = Locate(r, onset + 2 * Period, clip);
        var decimated = Decimate(clip, 0, clip.Length / Dec);
        int blocks = 0, aligned = 0, dropOuts = 0, stalls = 0;
        double largest = 0, slip = 0;
        bool inDrop = false;
        var gains = new Queue<double>();
        for (int i = onset + 2 * Period; i + Period < last; i += Period)
        {
            blocks++;
            var (best, rho) = Best(r, i, clip, lag, 48);
            if (rho < 0.8 && i + LongWindow < last)
            {
                // Lost over 10 ms: look over 50 ms, first where it was, then up to 300 ms behind
                // (a stall: the music holds while real time goes on).
                double here = LongRho(r, i, clip, lag);
                if (here >= 0.9)
                {
                    (best, rho) = (lag, here);
                }
                else
                {
                    var (wide, wrho) = Wide(r, i, clip, decimated, lag - 48, lag + rate * 3 / 10);
                    if (wrho >= 0.9)
                    {
                        (best, rho) = (wide, wrho);
                    }
                }
            }
            if (rho >= 0.8)
            {
                aligned++;
                int jump = Math.Abs(best - lag);
                if (jump >= rate / 200)
                {
                    Events?.Add($"stall {jump * 1000.0 / rate:F1} ms at {i / (double)rate:F2} s");
                    stalls++;
                    largest = Math.Max(largest, jump * 1000.0 / rate);
                }
                slip += jump * 1000.0 / rate;
                lag = best;
                // the music's gain here (the slider, the level's whisper)
                double rc = 0, cc = 0;
                for (int j = 0; j < Period; j++)
                {
                    float c = clip[Mod(i + j - lag, n)];
                    rc += r[i + j] * c;
                    cc += c * c;
                }
                if (cc > 1e-6)
                {
                    gains.Enqueue(rc / cc);
                    if (gains.Count > 30)
                    {
                        gains.Dequeue();
                    }
                }
            }
            // Drop-outs: 2 ms windows 30 dB under what the music would give there.
            double g = gains.Count == 0 ? 0 : gains.Order().ElementAt(gains.Count / 2);
            for (int w = 0; w + 88 <= Period; w += 88)
            {
                double e = 0, got = 0;
                for (int j = 0; j < 88; j++)
                {
                    double c = g * clip[Mod(i + w + j - lag, n)];
                    e += c * c;
                    got += r[i + w + j] * (double)r[i + w + j];
                }
                bool audible = e / 88 > 1e-8; // the music over -80 dBFS there
                bool drop = audible && got < e * 1e-3;
                if (drop && !inDrop)
                {
                    Events?.Add($"drop-out at {(i + w) / (double)rate:F3} s");
                    dropOuts++;
                }
                inDrop = drop;
            }
        }
        return new FollowResult(onset / (double)rate, blocks * Period / (double)rate, blocks == 0 ? 0 : 100.0 * aligned / blocks, dropOuts, stalls, largest, slip);
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;

    private const int Dec = 4, LongWindow = 2205;

    private static float[] Decimate(float[] x, int from, int count)
    {
        var d = new float[count];
        for (int i = 0; i < count; i++)
        {
            float s = 0;
            for (int j = 0; j < Dec; j++)
            {
                s += x[Mod(from + i * Dec + j, x.Length)];
            }
            d[i] = s;
        }
        return d;
    }

    /// <summary>Correlation of 50 ms of the recording from <paramref name="at"/> with the clip at one lag.</summary>
    private static double LongRho(float[] r, int at, float[] clip, int lag)
    {
        double rc = 0, cc = 0, rr = 0;
        for (int j = 0; j < LongWindow; j++)
        {
            float c = clip[Mod(at + j - lag, clip.Length)];
            rc += r[at + j] * c;
            cc += c * c;
            rr += r[at + j] * (double)r[at + j];
        }
        return rc / Math.Sqrt(cc * rr + 1e-20);
    }

    /// <summary>The best lag between two over 50 ms, searched at a quarter of the rate, then to the sample.</summary>
    private static (int Lag, double Rho) Wide(float[] r, int at, float[] clip, float[] decimated, int from, int to)
    {
        var rd = Decimate(r, at, LongWindow / Dec);
        int nd = decimated.Length;
        double rr = 0;
        foreach (float x in rd)
        {
            rr += x * (double)x;
        }
        if (rr < 1e-9)
        {
            return (from, 0);
        }
        int bestLag = from;
        double bestRho = -2;
        for (int lag = from; lag <= to; lag += Dec)
        {
            int c0 = Mod(at - lag, clip.Length) / Dec;
            double rc = 0, cc = 0;
            for (int j = 0; j < rd.Length; j++)
            {
                float c = decimated[(c0 + j) % nd];
                rc += rd[j] * c;
                cc += c * c;
            }
            double rho = rc / Math.Sqrt(cc * rr + 1e-20);
            if (rho > bestRho)
            {
                bestRho = rho;
                bestLag = lag;
            }
        }
        int fine = bestLag;
        double fineRho = -2;
        for (int lag = bestLag - Dec; lag <= bestLag + Dec; lag++)
        {
            double rho = LongRho(r, at, clip, lag);
            if (rho > fineRho)
            {
                fineRho = rho;
                fine = lag;
            }
        }
        return (fine, fineRho);
    }

    private static double Rms(float[] r, int at, int len)
    {
        double s = 0;
        for (int i = 0; i < len; i++)
        {
            s += r[at + i] * (double)r[at + i];
        }
        return Math.Sqrt(s / len);
    }

    /// <summary>The lag (recording index minus clip index) at which the recording at <paramref name="at"/> matches the clip.</summary>
    private static int Locate(float[] r, int at, float[] clip)
    {
        const int D = 8, W = 8192;
        int n = clip.Length, nd = n / D;
        var cd = new float[nd];
        for (int i = 0; i < nd; i++)
        {
            float s = 0;
            for (int j = 0; j < D; j++)
            {
                s += clip[i * D + j];
            }
            cd[i] = s;
        }
        var rd = new float[W / D];
        for (int i = 0; i < rd.Length; i++)
        {
            float s = 0;
            for (int j = 0; j < D; j++)
            {
                s += r[Math.Min(r.Length - 1, at + i * D + j)];
            }
            rd[i] = s;
        }
        int bestK = 0;
        double bestRho = -2;
        for (int k = 0; k < nd; k++)
        {
            double rc = 0, cc = 0, rr = 0;
            for (int i = 0; i < rd.Length; i++)
            {
                float c = cd[(k + i) % nd];
                rc += rd[i] * c;
                cc += c * c;
                rr += rd[i] * rd[i];
            }
            double rho = rc / Math.Sqrt(cc * rr + 1e-20);
            if (rho > bestRho)
            {
                bestRho = rho;
                bestK = k;
            }
        }
        // at ↔ clip index bestK * D: refine to the sample
        var (lag, _) = Best(r, at, clip, at - bestK * D, 2 * D);
        return lag;
    }

    /// <summary>The lag within <paramref name="around"/> ± <paramref name="span"/> that matches a 10 ms block best, and its correlation.</summary>
    private static (int Lag, double Rho) Best(float[] r, int at, float[] clip, int around, int span)
    {
        int n = clip.Length;
        int bestLag = around;
        double bestRho = -2;
        double rr = 0;
        for (int j = 0; j < Period; j++)
        {
            rr += r[at + j] * (double)r[at + j];
        }
        if (rr < 1e-9)
        {
            return (around, 0);
        }
        for (int lag = around - span; lag <= around + span; lag++)
        {
            double rc = 0, cc = 0;
            int c0 = Mod(at - lag, n);
            for (int j = 0; j < Period; j++)
            {
                float c = clip[c0 + j < n ? c0 + j : c0 + j - n];
                rc += r[at + j] * c;
                cc += c * c;
            }
            double rho = rc / Math.Sqrt(cc * rr + 1e-20);
            if (rho > bestRho)
            {
                bestRho = rho;
                bestLag = lag;
            }
        }
        return (bestLag, bestRho);
    }

    private static float[] ReadWavLeft(string path, out int rate)
    {
        var b = File.ReadAllBytes(path);
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        // find the data chunk
        int p = 12;
        while (p + 8 <= b.Length && !(b[p] == 'd' && b[p + 1] == 'a' && b[p + 2] == 't' && b[p + 3] == 'a'))
        {
            p += 8 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(p + 4));
        }
        p += 8;
        int frames = (b.Length - p) / (2 * channels);
        var o = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            o[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(p + i * 2 * channels)) / 32768f;
        }
        return o;
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
