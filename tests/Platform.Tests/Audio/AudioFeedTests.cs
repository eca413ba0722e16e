using RampRush.Platform.Audio;
using RampRush.Platform.Hosting;

namespace RampRush.Platform.Tests.Audio;

/// <summary>
/// The voices the device's thread mixes: whatever the frame loop does meanwhile, a loop plays on
/// sample for sample; changes arrive within a block; an advert holds the loops but not one-shots.
/// </summary>
public sealed class AudioFeedTests
{
    private const int Block = 441; // 10 ms

    private static (HeadlessHost Host, AudioSource[] Sources) Speakers(int n)
    {
        var host = TestGame.Host(s =>
        {
            for (int i = 0; i < n; i++)
            {
                s.AddRoot(new GameObject("Speaker" + i) { Add = [new AudioSource()] });
            }
        });
        var sources = Enumerable.Range(0, n).Select(i => host.Engine.Scenes.FindByName("Speaker" + i)!.GetComponent<AudioSource>()!).ToArray();
        return (host, sources);
    }

    /// <summary>Sample i is i + 1 (up to 16-bit range): where a voice is in its clip shows in every sample.</summary>
    private static AudioClip Counting(int length) => new("count", Enumerable.Range(1, length).Select(i => (short)i).ToArray(), 44100);

    private static float[] Pull(AudioFeed feed, int frames)
    {
        var o = new float[frames];
        feed.Render(o);
        return o;
    }

    [Fact]
    public void A_loop_pulled_by_another_thread_plays_every_sample_in_order_while_the_frame_loop_starts_and_stops_others()
    {
        var (host, s) = Speakers(4);
        using var _ = host;
        var feed = new AudioFeed { RampFrames = 64 };
        var music = Counting(30000);
        var shot = new AudioClip("shot", Enumerable.Repeat((short)1000, 300).ToArray(), 44100);
        s[0].Loop = true;
        s[2].Loop = true;
        feed.Play(s[0], music);

        // The device's thread: the music alone would be exactly the counting clip round and round.
        // It pulls for as long as the frame loop is busy, however the two are scheduled, and keeps
        // the blocks it pulls once the frame loop has gone quiet (read before each pull, so no
        // kept block was mixed before the quiet began).
        const int Kept = 60;
        var tailBlocks = new float[Kept][];
        bool quietAsked = false;
        Exception? fault = null;
        var device = new Thread(() =>
        {
            try
            {
                for (int kept = 0; kept < Kept;)
                {
                    bool quiet = Volatile.Read(ref quietAsked);
                    var block = Pull(feed, Block);
                    if (quiet)
                    {
                        tailBlocks[kept++] = block;
                    }
                }
            }
            catch (Exception e)
            {
                fault = e;
            }
        });
        device.Start();
        // The frame loop, as busy as it can be: effects on and off, levels changing, loops replaced.
        for (int i = 0; i < 20000; i++)
        {
            s[1].Volume = (i % 10) / 10f;
            feed.SourceChanged(s[1]);
            feed.PlayOneShot(s[1], shot, 0.5f);
            if (i % 3 == 0)
            {
                feed.Play(s[2], shot);
            }
            if (i % 7 == 0)
            {
                feed.Stop(s[2]);
            }
            feed.Update();
            Assert.True(feed.IsPlaying(s[0]));
        }
        // Quiet the effects and let the device take the music alone.
        feed.Stop(s[2]);
        s[1].Mute = true;
        feed.SourceChanged(s[1]);
        Volatile.Write(ref quietAsked, true);
        device.Join();
        Assert.Null(fault);
        feed.Update();
        Assert.Equal(1, feed.BusyVoices); // the music; every effect let go of

        // After the effects fell silent (the mute ramps out within a block), every sample is the
        // next one of the clip.
        var tail = tailBlocks[5..].SelectMany(b => b).ToArray();
        int first = (int)Math.Round(tail[0] * 32768f);
        for (int i = 0; i < tail.Length; i++)
        {
            int expected = (first - 1 + i) % music.Pcm.Length + 1;
            Assert.True(Math.Abs(tail[i] * 32768f - expected) < 0.01f, $"sample {i}: {tail[i] * 32768f}, expected {expected}");
        }
    }

    [Fact]
    public void A_change_of_volume_or_a_new_sound_is_heard_in_the_next_block_and_a_volume_step_is_ramped()
    {
        var (host, s) = Speakers(2);
        using var _ = host;
        var feed = new AudioFeed { RampFrames = 128 };
        var flat = new AudioClip("flat", Enumerable.Repeat((short)16384, 44100).ToArray(), 44100);
        s[0].Loop = true;
        feed.Play(s[0], flat);
        var a = Pull(feed, Block);
        Assert.All(a, x => Assert.Equal(0.5f, x)); // a start is not faded in

        s[0].Volume = 0.25f;
        feed.SourceChanged(s[0]);
        var b = Pull(feed, Block);
        Assert.True(b[0] < 0.5f && b[0] > 0.125f, $"first sample after the change {b[0]}");
        Assert.True(b.Zip(b.Skip(1)).All(p => p.Second <= p.First), "the ramp goes one way");
        Assert.All(b[128..], x => Assert.Equal(0.125f, x, 6));

        feed.PlayOneShot(s[1], flat, 0.5f);
        var c = Pull(feed, Block);
        Assert.Equal(0.125f + 0.25f, c[0], 6); // from the first sample of the next block
    }

    [Fact]
    public void An_advert_holds_the_loops_where_they_are_and_lets_one_shots_play()
    {
        var (host, s) = Speakers(2);
        using var _ = host;
        var feed = new AudioFeed { RampFrames = 0 };
        var music = Counting(30000);
        s[0].Loop = true;
        feed.Play(s[0], music);
        var before = Pull(feed, Block);

        feed.PauseLoops(true);
        var jingle = new AudioClip("jingle", Enumerable.Repeat((short)8192, 1000).ToArray(), 44100);
        feed.PlayOneShot(s[1], jingle, 1f);
        var held = Pull(feed, 4 * Block);
        Assert.All(held[..1000], x => Assert.Equal(0.25f, x));   // the jingle alone
        Assert.All(held[1000..], x => Assert.Equal(0f, x));
        Assert.True(feed.IsPlaying(s[0]), "held, not stopped");

        feed.PauseLoops(false);
        var after = Pull(feed, Block);
        Assert.Equal(before[^1] * 32768f + 1, after[0] * 32768f, 3); // on from the very next sample
    }

    [Fact]
    public void Overlapping_plays_of_one_clip_cut_the_oldest_past_four_and_finished_voices_are_reused()
    {
        var (host, s) = Speakers(1);
        using var _ = host;
        var feed = new AudioFeed { RampFrames = 0 };
        var clip = new AudioClip("tick", Enumerable.Repeat((short)1024, 44100).ToArray(), 44100);
        for (int i = 0; i < 6; i++)
        {
            feed.PlayOneShot(s[0], clip, 1f);
            Pull(feed, 10);
        }
        var o = Pull(feed, 10);
        Assert.Equal(AudioFeed.PlaysPerClip * 1024 / 32768f, o[0], 6);

        // Thousands of short sounds over a session never run out of voices.
        var blip = new AudioClip("blip", Enumerable.Repeat((short)1024, 100).ToArray(), 44100);
        for (int i = 0; i < 5000; i++)
        {
            feed.Update();
            feed.PlayOneShot(s[0], blip, 1f);
            Pull(feed, 200);
        }
        feed.Update();
        Assert.Equal(0, feed.BusyVoices);
        feed.PlayOneShot(s[0], blip, 1f);
        Assert.Equal(1024 / 32768f, Pull(feed, 1)[0], 6);

        // A stop that comes before the device took the start: never heard.
        var quiet = new AudioFeed { RampFrames = 0 };
        quiet.Play(s[0], clip);
        quiet.Stop(s[0]);
        Assert.False(quiet.IsPlaying(s[0]));
        Assert.All(Pull(quiet, 100), x => Assert.Equal(0f, x));
    }
}
