namespace Velmora.Platform;

/// <summary>Log lines "[level] text" to the host's output (standard error) and, when opened, to a file.</summary>
public static class Log
{
    private static StreamWriter? s_file;

    /// <summary>Where lines go besides the file: the host sets standard error here; null writes nowhere.</summary>
    public static TextWriter? Output { get; set; }

    /// <summary>Every line also goes here; tests listen to read what the game said.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);

    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    public static void OpenFile(string path)
    {
        CloseFile();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        s_file = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public static void CloseFile()
    {
        s_file?.Dispose();
        s_file = null;
    }

    public static void Write(LogLevel level, string format, params object?[] args)
    {
        string text = args.Length == 0 ? format : TextFormat.Format(format, args);
        string line = level == LogLevel.Info ? "[info] " + text : "[error] " + text;
        Output?.WriteLine(line);

        s_file?.WriteLine(line);
        LineWritten?.Invoke(level, text);
    }
}
