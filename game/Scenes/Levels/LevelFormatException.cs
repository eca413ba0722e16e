namespace RampRush.Levels;

/// <summary>A level file that cannot be used; the message names the file and the problem.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string fileName, string problem, Exception? inner = null)
        : base($"{fileName}: {problem}", inner)
    {
        FileName = fileName;
        Problem = problem;
    }

    /// <summary>File name (without folder) of the broken level.</summary>
    public string FileName { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; }
}
