/*
 * Runs a sound service over four sources on one scene object and checks it by two kinds of
 * evidence: the plays that the headless engine's audio backend recorded, and the state left on the
 * sources. The constructor builds engine, sources, service and two decoded clips afresh for each
 * test case, since xunit makes a new instance per case. Init is left to the tests, because one of
 * them has to set volumes before it.
 */
using Quillbrook.Engine;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Scenes;
using Quillbrook.Shell.Services;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>The sound service on four real sources, heard through the headless engine's recording backend.</summary>
[Collection(ShellCollection.Name)]
public sealed class BattleSoundTests : IDisposable
{
    private readonly GameEngine _engine = GameEngine.CreateHeadless();
    private readonly SoundSvc _sound;
    private readonly SoundClip _win;
    private readonly SoundClip _lose;

    public BattleSoundTests()
    {
        var root = new SceneObject("Root");
        for (var i = 0; i < 4; i++)
        {
            root.AddComponent<SoundSource>();
        }

        _sound = root.AddComponent<SoundSvc>();
        _win = Clip("Music/Win");
        _lose = Clip("Music/Lose");
    }

    private RecordingAudioBackend Recording => AudioSystem.Of(_engine).Recording!;

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 2, true)]
    [InlineData(false, 2, false)]
    public void ANamedEffectIsLookedUpOnlyWithSoundOnAndPlaysOnlyOnChannelsOneToThree(bool soundOn, int level, bool cached)
    {
        // The key in AudioDic is the trace of the lookup: with sound on it appears for level 0 as
        // well as level 2, with sound off it does not. No play is recorded in any of the three
        // cases, level 2 with sound on included.
        _sound.Init();
        _sound.soundEnable = soundOn;
        _sound.PlaySound("Hit", level);
        Assert.Equal(cached, _sound.AudioDic.ContainsKey("Hit"));
        Assert.Empty(Recording.Plays);
    }

    [Fact]
    public void ASecondEffectOnOneChannelCutsTheFirstAndOtherLevelsPlayNothing()
    {
        _sound.Init();
        _sound.SetSoundEnable(true);
        _sound.PlaySound(_win, 1);
        _sound.PlaySound(_lose, 1);
        _sound.PlaySound(_win, 4);

        // Three calls leave two plays, as level 4 adds none. Both plays name the same source, so
        // the second clip took the place of the first.
        Assert.Equal(["Music/Win", "Music/Lose"], Recording.Plays.Select(p => p.Clip));
        Assert.All(Recording.Plays, p => Assert.Same(_sound.SoundAudio1, p.Source));
        Assert.True(_sound.SoundAudio1!.IsPlaying);
        Assert.Equal("Music/Lose", _sound.SoundAudio1.Clip!.Name);
    }

    [Fact]
    public void MusicRunsOnSilentlyWhileSoundIsOffAndIsHeardAgainWithoutRestarting()
    {
        _sound.Init();
        _sound.SetSoundEnable(true);
        _sound.PlayMusic(_win);
        _sound.SetSoundEnable(false);
        Assert.True(_sound.BgAudio!.IsPlaying);
        Assert.Equal(0, _sound.BgAudio.Volume);

        _sound.SetSoundEnable(true);
        // A single recorded play after off and on shows that the music was muted by its volume,
        // not stopped and played again.
        Assert.Single(Recording.Plays);
        Assert.Equal(1, _sound.BgAudio.Volume);
        Assert.True(_sound.BgAudio.Loop);
    }

    [Fact]
    public void InitSilencesMusicAndChannelOneOnlyUntilSoundIsSwitched()
    {
        // BindSources goes first so that the effect sources can be reached before Init; 0.5 and
        // 0.25 still being there afterwards shows that Init leaves channels 2 and 3 alone.
        _sound.BindSources();
        _sound.SoundAudio2!.Volume = 0.5f;
        _sound.SoundAudio3!.Volume = 0.25f;
        _sound.Init();

        Assert.Equal([0f, 0f, 0.5f, 0.25f], Volumes());
        // Setting soundEnable is enough to block a play on channel 3, whose volume was just read
        // as 0.25; SetSoundEnable below also takes the volumes to 0.
        _sound.soundEnable = false;
        _sound.PlaySound(_win, 3);
        Assert.Empty(Recording.Plays);

        _sound.SetSoundEnable(false);
        Assert.Equal([0f, 0f, 0f, 0f], Volumes());
    }

    /// <summary>
    /// Music first, then channels 1 to 3: the expected arrays above rely on this order.
    /// </summary>
    private float[] Volumes() => [_sound.BgAudio!.Volume, _sound.SoundAudio1!.Volume, _sound.SoundAudio2!.Volume, _sound.SoundAudio3!.Volume];

    private static SoundClip Clip(string path)
    {
        // A path that resolves to null makes ReadAllBytes throw, which fails the test in the
        // constructor. The path also becomes the clip's name, by which the recorded plays are
        // compared.
        var file = Quillbrook.Engine.Assets.BuiltinResources.Resolve(path, Quillbrook.Engine.Assets.AssetKind.Sound)!;
        return SoundClip.Decode(path, SoundFormat.Wav, File.ReadAllBytes(file));
    }
}
