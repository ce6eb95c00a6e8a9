/*
 * Drives SoundSource on the headless test engine and reads back what the recording backend noted.
 * Time moves only through Step and RunFrames, so clip lengths can be checked exactly and without
 * waiting. xUnit builds a new instance for each test, which gives each one its own engine, clips
 * and event list.
 */
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Audio;

[Collection(EngineCollection.Name)]
public sealed class SoundSourceTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    /// <summary>
    /// 11025 frames at 22050 Hz last 0.5 s; the ping below lasts 0.25 s.
    /// </summary>
    private readonly SoundClip _half = SoundClip.Decode("half", SoundFormat.Wav, SoundFiles.Wav(11025));
    private readonly SoundClip _ping = SoundClip.Decode("ping", SoundFormat.Ogg, SoundFiles.Ogg());

    public void Dispose() => _t.Dispose();

    private RecordingAudioBackend Recording => AudioSystem.Of(_t.Engine).Recording!;

    /// <summary>
    /// Volumes drop trailing zeros, so a full volume reads 1 and a half reads 0.5.
    /// </summary>
    private static string Line(AudioEvent e) => $"{e.Time:0.00} {e.Kind} {e.SourcePath} {e.Clip} {e.Volume:0.##} {(e.Loop ? "loop" : "once")}";

    [Fact]
    public void The_recording_backend_keeps_plays_stops_and_volumes_with_source_and_time()
    {
        var root = new SceneObject("Root");
        var music = new SceneObject("Music", root).AddComponent(new SoundSource { Loop = true, Volume = 0 });
        var effect = new SceneObject("Effect", root).AddComponent(new SoundSource());

        music.Clip = _half;
        music.Play();
        _t.Step(0.25);
        effect.Clip = _ping;
        effect.Volume = 0.5f;
        effect.Play();
        music.Volume = 1;
        _t.Step(0.25);
        music.Stop();
        // The ping began at 0.25 and lasts 0.25 s, so it ended at 0.50 by itself and this call
        // adds no event.
        effect.Stop(); // already over: nothing to stop
        // Volume is clamped to 1, and the event carries the clamped value. A volume change is
        // recorded even when the source is not playing, while setting a clip on an idle source
        // records nothing.
        effect.Volume = 7;

        Assert.Equal(
            [
                "0.00 Play Root/Music half 0 loop",
                "0.25 Volume Root/Effect ping 0.5 once",
                "0.25 Play Root/Effect ping 0.5 once",
                "0.25 Volume Root/Music half 1 loop",
                "0.50 Stop Root/Music half 1 loop",
                "0.50 Volume Root/Effect ping 1 once",
            ],
            Recording.Events.Select(Line));
        Assert.Equal(1, effect.Volume);
        Assert.Same(effect, Recording.Plays.Last().Source);
    }

    [Fact]
    public void A_source_plays_one_clip_at_a_time_for_the_clips_length_unless_it_loops()
    {
        var source = new SceneObject("S").AddComponent(new SoundSource { Clip = _half });
        source.Play();
        _t.Step(0.3);
        Assert.True(source.IsPlaying);
        // 0.6 s in all is past the clip's 0.5 s.
        _t.Step(0.3);
        Assert.False(source.IsPlaying);

        // Play again restarts from the beginning; a new clip cuts the old one off.
        source.Play();
        _t.Step(0.4);
        // Without the restart the clip would be over at 0.5 s; with it, just 0.4 s have passed at
        // the next check.
        source.Play();
        _t.Step(0.4);
        Assert.True(source.IsPlaying);
        source.Clip = _ping;
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, Recording.Events[^1].Kind);

        source.Clip = _half;
        source.Loop = true;
        source.Play();
        // Ten frames of 0.3 s make 3 s, six lengths of the clip.
        _t.RunFrames(10, 0.3);
        Assert.True(source.IsPlaying);

        // Hiding the object stops it; a released clip does not play.
        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Object.SetActive(true);
        _half.Dispose();
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_start_begins_when_the_source_becomes_active()
    {
        var o = new SceneObject("Auto");
        // The object is switched off before the component is added, so PlayOnStart cannot act
        // until SetActive(true). The play is then expected at once, with no step between.
        o.SetActive(false);
        var source = o.AddComponent(new SoundSource { Clip = _ping, PlayOnStart = true });
        Assert.Empty(Recording.Plays);

        o.SetActive(true);
        Assert.Equal("ping", Assert.Single(Recording.Plays).Clip);
        Assert.True(source.IsPlaying);
    }
}
