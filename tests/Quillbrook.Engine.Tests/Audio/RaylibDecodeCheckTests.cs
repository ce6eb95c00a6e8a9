/*
 * Decodes the same bytes with SoundClip and with raylib's own loader and compares rate, channels
 * and length.
 */
using Quillbrook.Engine.Audio;
using Quillbrook.TestSupport;
using Raylib_cs;

namespace Quillbrook.Engine.Tests.Audio;

// The native library also runs the window tests: one caller at a time.
[Collection(EngineCollection.Name)]
public sealed class RaylibDecodeCheckTests
{
    [Theory]
    [InlineData(".wav")]
    [InlineData(".ogg")]
    [InlineData(".mp3")]
    public void The_playing_decoder_agrees_with_the_scan(string ext)
    {
        var bytes = ext switch { ".wav" => SoundFiles.Wav(11025), ".ogg" => SoundFiles.Ogg(), _ => SoundFiles.Mp3(10) };
        var clip = SoundClip.Decode("x", SoundClip.Extensions[ext], bytes);
        var wave = Raylib.LoadWaveFromMemory(ext, bytes);

        try
        {
            Assert.Equal(clip.SampleRate, (int)wave.SampleRate);
            Assert.Equal(clip.Channels, (int)wave.Channels);
            // The three fixtures are mono, so samples and frames are the same number here.
            Assert.Equal(clip.Frames, (long)wave.SampleCount);
        }
        finally
        {
            // The wave holds native memory, freed even when an assertion fails.
            Raylib.UnloadWave(wave);
        }
    }
}
