/*
 * Checks which of many sound requests are heard, how loud and on which side. Create puts an
 * AudioSystem into a headless host and gives it a recording sink, which notes what would have been
 * played. Requests made through PlayAt or PlayFlat are settled when the host steps, so each test
 * asks first, then steps, then reads the sink.
 */
using System.Numerics;
using Velkorin.Engine.Audio;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Tests.Audio;

public sealed class AudioSystemTests
{
    private static readonly SoundClip Short = new("short", 1000, new short[100]);   // 0.1 s
    private static readonly SoundClip Long = new("long", 1000, new short[2000]);    // 2 s

    private static (HeadlessHost Host, AudioSystem Audio, RecordingAudioSink Sink) Create(Action<World>? scene = null)
    {
        var sink = new RecordingAudioSink();
        AudioSystem audio = null!;
        // beforeLoad adds the audio system and sets the variable before the scene is built, so
        // both the scene and the returned tuple can count on it.
        var host = HeadlessHost.OneScene(
            build: s => scene?.Invoke(s.World),
            beforeLoad: w => audio = w.AddSystem(new AudioSystem(sink)));
        return (host, audio, sink);
    }

    [Fact]
    public void A_burst_of_500_shots_in_one_frame_starts_each_sound_once_and_then_waits_for_its_cooldown()
    {
        var (host, audio, sink) = Create();
        var pistol = audio.Register(Long, new SoundRules(0.1f, 4));
        var rocket = audio.Register(Long, new SoundRules(0.5f, 2));
        // Both sounds are asked for 250 times in the same frame.
        for (var i = 0; i < 500; i++)
        {
            audio.PlayAt(i % 2 == 0 ? pistol : rocket, new Vector3(i, 0, 0));
        }

        host.Step();
        // Sorted by id, because the order of two sounds within a frame is not part of the rule.
        Assert.Equal([pistol, rocket], sink.Played.Select(p => p.Id).OrderBy(id => id.Value));

        // Every frame of the next 0.6 s keeps asking: the pistol is heard again each 0.1 s until its four voices are
        // taken (they last 2 s), the rocket again after 0.5 s.
        for (var frame = 0; frame < 36; frame++)
        {
            for (var i = 0; i < 500; i++)
            {
                audio.PlayFlat(i % 2 == 0 ? pistol : rocket);
            }

            host.Step();
        }

        // Plays at about 0, 0.1, 0.2 and 0.3 s fill the four voices, and 2 s clips free none of
        // them within the test. The rocket plays at 0 and 0.5 s, which makes the six active voices
        // below.
        Assert.Equal(4, sink.Played.Count(p => p.Id == pistol));
        Assert.Equal(2, sink.Played.Count(p => p.Id == rocket));
        Assert.Equal(6, audio.ActiveVoices);
    }

    [Fact]
    public void Asking_for_every_sound_in_the_first_frame_that_plays_any_allocates_nothing()
    {
        var (host, audio, sink) = Create();
        var ids = Enumerable.Range(0, 12).Select(_ => audio.Register(Short, new SoundRules(0f, 2))).ToArray();
        // An earlier step gets the host's own first-frame allocations out of the way before
        // measuring.
        host.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var id in ids)
        {
            audio.PlayFlat(id);
        }

        // Read before the step and the assertions, so that what they allocate is not counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Step();
        Assert.Equal(0, allocated);
        Assert.Equal(ids.Length, sink.Played.Count);
    }

    [Fact]
    public void The_overall_voice_limit_holds_across_sounds()
    {
        var (host, audio, sink) = Create();
        audio.VoiceLimit = 5;
        // The sounds' own limits would allow 12 × 3 = 36 voices and there is no cooldown, so the
        // overall limit of 5 is what holds them back.
        var ids = Enumerable.Range(0, 12).Select(i => audio.Register(Long, new SoundRules(0f, 3))).ToArray();
        for (var frame = 0; frame < 10; frame++)
        {
            foreach (var id in ids)
            {
                audio.PlayFlat(id);
            }

            host.Step();
            Assert.True(audio.ActiveVoices <= 5);
        }

        Assert.Equal(5, sink.Played.Count);

        // Voices end with their sounds and free room for new ones.
        host.RunFor(2.1f);
        audio.PlayFlat(ids[0]);
        host.Step();
        Assert.Equal(6, sink.Played.Count);
    }

    [Fact]
    public void Of_many_requests_in_a_frame_the_nearest_is_heard_panned_to_its_side_of_the_screen_and_far_ones_not_at_all()
    {
        CameraView camera = null!;
        var (host, audio, sink) = Create(w =>
        {
            var obj = w.CreateObject("Camera", new Vector3(0, 20, -20));
            obj.LookAt(Vector3.Zero);
            camera = obj.Add(new CameraView());
        });
        host.World.Screen.Resize(1280, 720);
        // No cooldown and room for eight voices, so neither rule can be the reason why a single
        // sound is heard.
        var id = audio.Register(Short, new SoundRules(0f, 8));
        // Whichever side of the world the screen's right is on, the sound drawn there must be heard on the right.
        var right = camera.WorldToScreenPoint(new Vector3(15, 0, 0)).X > 640f ? new Vector3(15, 0, 0) : new Vector3(-15, 0, 0);
        // Makes sure the chosen point lies well right of the centre at 640, or the pan check below
        // would mean little.
        Assert.True(camera.WorldToScreenPoint(right).X > 900f, $"screen point {camera.WorldToScreenPoint(right)}");

        audio.PlayAt(id, new Vector3(-90, 0, 60));
        audio.PlayAt(id, right);
        host.Step();
        // Asked for in a frame of its own, so it is dropped for its distance and not for losing to
        // a nearer request.
        audio.PlayAt(id, new Vector3(0, 0, AudioSystem.SilentDistance + 30));
        host.Step();

        var played = Assert.Single(sink.Played);
        Assert.True(played.Pan > 0.2f, $"pan {played.Pan}");
        Assert.Equal(1f, played.Volume, 3); // well inside the full-volume distance
    }

    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 0.5f, false, 0.125f)]
    [InlineData(1f, 1f, true, 0f)]
    public void Effects_follow_master_effects_and_mute(float master, float effects, bool muted, float heard)
    {
        var (host, audio, sink) = Create();
        var id = audio.Register(Short, new SoundRules(0f, 1));
        audio.Volumes.Master = master;
        audio.Volumes.Effects = effects;
        // Music at zero must leave effects as they are.
        audio.Volumes.Music = 0f;
        audio.Volumes.Muted = muted;

        audio.PlayFlat(id, 0.5f);
        host.Step();

        // The request's own 0.5 is multiplied by both levels: 0.5 × 0.5 × 0.5 = 0.125 in the
        // second case.
        Assert.Equal(heard, sink.Played.SingleOrDefault().Volume, 4);
    }

    [Fact]
    public void A_loop_glides_to_its_level_and_follows_the_music_volume()
    {
        var (host, audio, sink) = Create();
        var music = audio.RegisterLoop(Long);
        audio.Volumes.Music = 0.5f;

        audio.SetLoopTarget(music, 0.8f);
        host.Step();
        var early = sink.LoopVolume(music);
        host.RunFor(5f);

        // After one frame the loop has started to rise but is still far from its level.
        Assert.InRange(early, 0.0001f, 0.1f);
        // The target of 0.8 times the music volume of 0.5 gives 0.4.
        Assert.Equal(0.4f, sink.LoopVolume(music), 3);
        // A loop's id is refused by PlayFlat: loops are steered by SetLoopTarget.
        Assert.Throws<InvalidOperationException>(() => audio.PlayFlat(music));
    }

    [Fact]
    public void A_new_output_gets_every_sound_registered_before_it()
    {
        var (_, audio, _) = Create();
        audio.Register(Short, new SoundRules(0f, 1));
        audio.RegisterLoop(Long);
        var device = new RecordingAudioSink();

        audio.UseOutput(device);

        // One sound and one loop, both registered while the first sink was in use.
        Assert.Equal(2, device.LoadedCount);
    }
}
