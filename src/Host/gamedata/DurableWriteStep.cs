/// <summary>The points of <see cref="DurableFile.Write"/> at which a crash can strike, in the order they are passed.</summary>
internal enum DurableWriteStep
{
    /// <summary>The temporary file exists, empty.</summary>
    TempCreated,
    /// <summary>One more chunk of the content is in the temporary file (the operating system has it, the disk may not).</summary>
    ChunkWritten,
    /// <summary>The temporary file's content is on the disk.</summary>
    TempFlushed,
    /// <summary>The temporary file is closed.</summary>
    TempClosed,
    /// <summary>The temporary file has been renamed over the target.</summary>
    Renamed,
    /// <summary>The directory entry of the rename is on the disk.</summary>
    DirectoryFlushed,
}
