using System.Runtime.InteropServices;

namespace Skirmish.Engine.Prefs;

/// <summary>What a path names, following links.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// Tells a regular file from a device, FIFO or socket, which .NET's file API does not: reading a FIFO
/// blocks, and replacing /dev/null would break the system.
/// </summary>
public static class FileKinds
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    /// <summary>The kind of the path; on systems without a way to tell, anything that exists and is no folder counts as regular.</summary>
    public static FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows()) return FileKind.Regular;
        int? mode = UnixMode(path);
        if (mode == null) return FileKind.Regular;
        return (mode.Value & TypeMask) switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            _ => FileKind.Other,
        };
    }

    /// <summary>A few words for a message: "a folder", "a device, FIFO or socket".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        _ => "a device, FIFO or socket",
    };

    // The runtime's own native shim fills a status record whose layout is the same on every Unix
    // and architecture: flags (int), then the mode with its file-type bits (int).
    // Ansi is UTF-8 on Unix; without best fit an unmappable character fails instead of naming another file.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern unsafe int Stat(string path, byte* status);

    private static unsafe int? UnixMode(string path)
    {
        byte* status = stackalloc byte[256];
        try
        {
            return Stat(path, status) == 0 ? *(int*)(status + 4) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
