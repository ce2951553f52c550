namespace Cellwright.Platform.Audio;

/// <summary>A sound whose samples are made as it plays: read a stretch at a time, from any point.</summary>
public interface IPcmStream
{
    /// <summary>Samples in the whole sound.</summary>
    int Length { get; }

    /// <summary>The next sample <see cref="Read"/> gives.</summary>
    int Position { get; }

    /// <summary>Moves to sample <paramref name="sample"/> (0 starts again).</summary>
    void Seek(int sample);

    /// <summary>Fills <paramref name="into"/> from <see cref="Position"/> on, up to the end; returns how many samples it gave.</summary>
    int Read(Span<short> into);
}
