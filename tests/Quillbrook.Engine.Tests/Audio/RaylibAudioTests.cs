/*
 * Plays decoded clips through the real raylib backend against a null-sink server, using wall-clock
 * time because the sink keeps real time. The single test walks one device through playing,
 * looping, stopping, replaying and releasing a clip. WaitUntil and the loop in the test keep
 * calling Update while time passes.
 */
using Quillbrook.Engine.Audio;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Audio;

[Collection(EngineCollection.Name)]
public sealed class RaylibAudioTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    [PulseAudioFact]
    public void Clips_play_for_their_length_loop_until_stopped_and_stop_when_released()
    {
        // Usings are disposed in reverse order, so the device closes before its server is killed.
        using var pulse = new NullSinkAudio();
        using var device = RaylibAudioBackend.TryOpen(out var error) ?? throw new InvalidOperationException(error);
        var music = new SoundSource();
        var effect = new SoundSource();
        // 2205 frames at 22050 Hz last 0.1 s.
        var blip = SoundClip.Decode("blip", SoundFormat.Wav, SoundFiles.Wav(2205));
        var tone = SoundClip.Decode("tone", SoundFormat.Ogg, SoundFiles.Ogg());

        device.Play(effect, blip, 0.5f, loop: false);
        device.Play(music, tone, 1f, loop: true);
        Assert.True(device.IsPlaying(effect));
        Assert.True(WaitUntil(device, () => !device.IsPlaying(effect)), "a 0.1 s clip should end");

        // Three passes of the 0.25 s looping clip later it still plays; stopped, it is silent.
        var until = DateTime.UtcNow.AddSeconds(0.8);
        while (DateTime.UtcNow < until)
        {
            device.Update();
            Assert.True(device.IsPlaying(music));
            Thread.Sleep(10);
        }

        device.SetVolume(music, 0.1f);
        device.Stop(music);
        Assert.False(device.IsPlaying(music));

        // Replaying restarts the source; a released clip stops it and cannot play again.
        device.Play(effect, tone, 1f, loop: true);
        Assert.True(device.IsPlaying(effect));
        tone.Dispose();
        Assert.False(device.IsPlaying(effect));
        device.Play(effect, tone, 1f, loop: true);
        Assert.False(device.IsPlaying(effect));
    }

    /// <summary>
    /// Updates the device between checks until the condition holds or Patience runs out. The
    /// condition is read once more at the end, so a change during the last sleep still counts.
    /// </summary>
    private static bool WaitUntil(IAudioBackend device, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            device.Update();
            Thread.Sleep(10);
        }

        return condition();
    }
}
