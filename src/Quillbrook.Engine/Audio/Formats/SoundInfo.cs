namespace Quillbrook.Engine.Audio.Formats;

/// <summary>What a scan of an encoded sound file found out without decoding its samples.</summary>
internal readonly record struct SoundInfo(int Channels, int SampleRate, long Frames);
