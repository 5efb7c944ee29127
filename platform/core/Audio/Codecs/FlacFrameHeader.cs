namespace Platform;

/// <summary>What a FLAC frame header says: where in the sound the frame starts, and its shape.</summary>
internal readonly record struct FlacFrameHeader(long FirstSample, int BlockSize, int Channels, int Assignment, int Bits);
