/// <summary>
/// A data file breaks a rule the game relies on. The message names the file, the asset, the field and,
/// where it applies, the index of the offending element.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>The data file (as given to the loader).</summary>
    public string file { get; }
    /// <summary>Kind and name of the broken asset, e.g. "ChampionOrigin 'brawlo_enemy'".</summary>
    public string asset { get; }
    /// <summary>The offending field; null when the whole file is unreadable.</summary>
    public string field { get; }
    /// <summary>Index within the field's list, or -1.</summary>
    public int index { get; }

    public ContentException(string file, string asset, string field, int index, string problem)
        : base(Format(file, asset, field, index, problem))
    {
        this.file = file;
        this.asset = asset;
        this.field = field;
        this.index = index;
    }

    public ContentException(string file, string problem, Exception inner)
        : base($"{file}: {problem}", inner)
    {
        this.file = file;
        index = -1;
    }

    static string Format(string file, string asset, string field, int index, string problem)
    {
        var text = $"{file}: {asset}";
        if (field != null) text += $", field '{field}'";
        if (index >= 0) text += $", index {index}";
        return text + ": " + problem;
    }
}
