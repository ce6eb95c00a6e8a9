/*
 * Runs the windowed engine twice on a virtual display and checks that a playing sound does not
 * stop the frames, whether or not the machine has an audio device. The backend name tells which
 * case applies, and the warning count is judged by it. The log sink is added before the first
 * engine starts, so a warning given during start-up is counted.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Audio;

[Collection(EngineCollection.Name)]
public sealed class SoundWindowTests
{
    [WindowFact]
    public void A_sound_plays_in_the_window_without_a_sound_card_and_the_run_goes_on()
    {
        XvfbDisplay.Ensure();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var backends = new List<string>();
            // A second engine in the same process shows whether the warning would be repeated.
            for (var run = 0; run < 2; run++)
            {
                using var engine = GameEngine.Create(new RaylibBackend());
                var source = new SceneObject("Music").AddComponent(new SoundSource { Clip = BuiltinAssets.Load<SoundClip>("Music/Win") });
                source.Play();
                engine.RunFrames(3);

                var backend = AudioSystem.Of(engine).Backend.Name;
                Assert.Contains(backend, new[] { "silent", "raylib" });
                backends.Add(backend);
                Assert.True(source.IsPlaying, $"the clip should still play on the {backend} backend");
                Assert.True(engine.Time.FrameCount >= 3);
                Assert.Equal((540, 960), (DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight));
            }

            // However many engines ran, a missing device is said once (and a working one not at all).
            var warnings = log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Audio:", StringComparison.Ordinal));
            Assert.Equal(backends[0] == "silent" ? 1 : 0, warnings);
            Assert.Equal(backends[0], backends[1]);
        }
        finally
        {
            // Log is shared by the whole process, so the sink is removed even when the test fails.
            Log.RemoveSink(log);
        }
    }
}
