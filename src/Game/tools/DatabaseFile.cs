using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

/// <summary>
/// Writes the designers' changes to the level list (<c>glds</c>) and the bonus maps (<c>mapBonusData</c>)
/// back into the game database file. Only the text of those two lists is replaced, written in the style
/// the file has them (indentation, line breaks, strings or objects for maps); every other byte of the
/// file stays as it is, so members that other tools or people added survive. The file is re-read at
/// every save, so edits made to it by hand meanwhile are kept too.
/// <para>
/// A save writes a temporary file in the same folder, copies the current file to
/// <see cref="BackupPath"/> and renames the temporary file over it (an atomic replacement: a crash leaves
/// either the old or the new file). A database equal to the file writes nothing at all. A text that
/// would not load again (an empty level, say) is refused. Any failure leaves the old file in place and
/// says why.
/// </para>
/// </summary>
public sealed class DatabaseFile
{
    public const string LevelsMember = "glds";
    public const string MapsMember = "mapBonusData";

    /// <summary>The outcome of <see cref="Save"/>.</summary>
    public readonly record struct SaveResult(bool ok, bool written, string message);

    public readonly string path;
    List<string> savedLevels = new();
    List<string> savedMaps = new();

    /// <summary>Opens the temporary file of a save (tests make it fail the way a full disk does).</summary>
    internal Func<string, Stream> createTemp = p => new FileStream(p, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads the lists of <paramref name="path"/> as they are saved now (an unreadable file saves nothing until it can be read).</summary>
    public DatabaseFile(string path)
    {
        this.path = Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path)));
        try { (savedLevels, savedMaps) = ReadLists(File.ReadAllBytes(this.path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The game database file {this.path} could not be read ({e.Message}); every list counts as changed.");
        }
    }

    /// <summary>The previous file, kept by every save.</summary>
    public string BackupPath => path + ".bak";

    /// <summary>Whether the database's level list or bonus maps differ from the file as last read or saved.</summary>
    public bool IsDirty(GameDatabase db) => !db.glds.SequenceEqual(savedLevels) || !db.mapBonusData.SequenceEqual(savedMaps);

    /// <summary>Writes the database's two lists into the file (see the class notes).</summary>
    public SaveResult Save(GameDatabase db)
    {
        ArgumentNullException.ThrowIfNull(db);
        string name = Path.GetFileName(path);
        byte[] old;
        try { old = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"Could not read {name} before saving: {e.Message}");
        }

        byte[] text;
        try
        {
            var (fileLevels, fileMaps) = ReadLists(old);
            // A list is written when the designer changed it since the last read or save and the file does
            // not hold it already; a list changed only in the file (by hand, meanwhile) stays as the file has it.
            bool levelsChanged = !db.glds.SequenceEqual(savedLevels) && !db.glds.SequenceEqual(fileLevels);
            bool mapsChanged = !db.mapBonusData.SequenceEqual(savedMaps) && !db.mapBonusData.SequenceEqual(fileMaps);
            if (!levelsChanged && !mapsChanged)
            {
                Remember(db);
                return new SaveResult(true, false, $"{name} already holds the changed levels and maps; nothing was written.");
            }
            text = Rewrite(old, levelsChanged ? db.glds : null, mapsChanged ? db.mapBonusData : null);
            GameContent.Parse(Encoding.UTF8.GetString(text), name);
        }
        catch (JsonException e)
        {
            return Fail($"{name} is not valid JSON now ({e.Message}); it was not changed.");
        }
        catch (ContentException e)
        {
            return Fail($"Not saved, the database would not load again: {e.Message}");
        }

        string temp = path + ".tmp";
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
            using (var s = createTemp(temp))
            {
                s.Write(text);
                if (s is FileStream fs) fs.Flush(flushToDisk: true);
            }
            File.Copy(path, BackupPath, overwrite: true);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { /* the report below says enough */ }
            return Fail($"Could not save {name}: {e.Message}. The file was not changed.");
        }
        Remember(db);
        return new SaveResult(true, true, $"Saved {db.glds.Count} levels and {db.mapBonusData.Count} bonus maps to {name} (previous file: {Path.GetFileName(BackupPath)}).");
    }

    static SaveResult Fail(string message)
    {
        Log.Error(message);
        return new SaveResult(false, false, message);
    }

    void Remember(GameDatabase db)
    {
        savedLevels = new List<string>(db.glds);
        savedMaps = new List<string>(db.mapBonusData);
    }

    // --- reading the file ---------------------------------------------------------------------------

    /// <summary>The two lists as the game reads them (a map given as an object becomes its text).</summary>
    static (List<string> levels, List<string> maps) ReadLists(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(WithoutBom(bytes), GameContent.FileOptions);
        var levels = new List<string>();
        var maps = new List<string>();
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        if (doc.RootElement.TryGetProperty(LevelsMember, out var l) && l.ValueKind == JsonValueKind.Array)
            foreach (var e in l.EnumerateArray()) levels.Add(e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText());
        if (doc.RootElement.TryGetProperty(MapsMember, out var m) && m.ValueKind == JsonValueKind.Array)
            foreach (var e in m.EnumerateArray()) maps.Add(e.ValueKind == JsonValueKind.String ? e.GetString() : MapText(e));
        return (levels, maps);
    }

    static string MapText(JsonElement e)
    {
        try { return MapBonusCodec.Write(MapBonusCodec.Read(e)); }
        catch (FormatException) { return e.GetRawText(); }
    }

    static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) => bytes.AsMemory(BomLength(bytes));

    static int BomLength(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;

    /// <summary>Where a top-level member sits in the file: its name's first byte, its value's bytes, and the bytes of each element of an array.</summary>
    sealed record Member(int nameStart, int valueStart, int valueEnd, List<(int start, int end, bool isObject)> elements);

    static Dictionary<string, Member> FindMembers(byte[] bytes, out int lastValueEnd)
    {
        int bom = BomLength(bytes);
        var reader = new Utf8JsonReader(bytes.AsSpan(bom), ReaderOptions);
        var found = new Dictionary<string, Member>();
        lastValueEnd = -1;
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the top level is not an object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString();
            int nameStart = bom + (int)reader.TokenStartIndex;
            reader.Read();
            int valueStart = bom + (int)reader.TokenStartIndex;
            var elements = new List<(int, int, bool)>();
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    int start = bom + (int)reader.TokenStartIndex;
                    bool isObject = reader.TokenType == JsonTokenType.StartObject;
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                    elements.Add((start, bom + (int)reader.BytesConsumed, isObject));
                }
            }
            else if (reader.TokenType == JsonTokenType.StartObject) reader.Skip();
            int valueEnd = bom + (int)reader.BytesConsumed;
            found[name] = new Member(nameStart, valueStart, valueEnd, elements);
            lastValueEnd = valueEnd;
        }
        if (lastValueEnd < 0) throw new JsonException("the top-level object has no members");
        return found;
    }

    // --- writing ------------------------------------------------------------------------------------

    /// <summary>
    /// The file with the given lists changed (a null list is left as it is). Only the elements that
    /// differ are rewritten: changed ones in place (in their own form, text or object), new ones after the
    /// last with the same separator and indentation, dropped ones cut from the end; so comments and layout
    /// inside the lists stay too. A list with no elements before or after is written whole.
    /// </summary>
    static byte[] Rewrite(byte[] old, IReadOnlyList<string> levels, IReadOnlyList<string> maps)
    {
        var members = FindMembers(old, out int lastValueEnd);
        string newline = Encoding.UTF8.GetString(old).Contains("\r\n") ? "\r\n" : "\n";
        string memberIndent = members.TryGetValue(LevelsMember, out var lv) ? IndentBefore(old, lv.nameStart) : "  ";

        var edits = new List<(int start, int end, string text)>();
        void Change(string member, IReadOnlyList<string> values)
        {
            if (values == null) return;
            if (!members.TryGetValue(member, out var m))
            {
                edits.Add((lastValueEnd, lastValueEnd, "," + newline + memberIndent + "\"" + member + "\": " + WholeArray(values, false, newline, memberIndent)));
                return;
            }
            var els = m.elements;
            if (els.Count == 0 || values.Count == 0)
            {
                edits.Add((m.valueStart, m.valueEnd, WholeArray(values, false, newline, IndentBefore(old, m.nameStart))));
                return;
            }
            var current = ReadElements(old, els);
            for (int i = 0; i < Math.Min(els.Count, values.Count); i++)
                if (current[i] != values[i]) edits.Add((els[i].start, els[i].end, Element(values[i], els[i].isObject)));
            if (values.Count > els.Count)
            {
                // The separator between the last two elements, or a line break and the first one's indentation.
                string sep = els.Count >= 2
                    ? Encoding.UTF8.GetString(old, els[^2].end, els[^1].start - els[^2].end)
                    : "," + newline + IndentBefore(old, els[0].start);
                if (!IsSeparator(sep)) sep = "," + newline + IndentBefore(old, els[^1].start);
                var sb = new StringBuilder();
                for (int i = els.Count; i < values.Count; i++) sb.Append(sep).Append(Element(values[i], els[^1].isObject));
                edits.Add((els[^1].end, els[^1].end, sb.ToString()));
            }
            else if (values.Count < els.Count)
                edits.Add((els[values.Count - 1].end, els[^1].end, ""));
        }
        Change(LevelsMember, levels);
        Change(MapsMember, maps);
        // From the end of the file backwards, so earlier offsets stay valid.
        edits.Sort((a, b) => b.start.CompareTo(a.start));

        var result = new List<byte>(old.Length + 1024);
        result.AddRange(old);
        foreach (var (start, end, text) in edits)
        {
            result.RemoveRange(start, end - start);
            result.InsertRange(start, Encoding.UTF8.GetBytes(text));
        }
        return result.ToArray();
    }

    /// <summary>The elements' values as the game reads them (string elements unescaped, objects as their text).</summary>
    static List<string> ReadElements(byte[] old, List<(int start, int end, bool isObject)> els)
    {
        var list = new List<string>(els.Count);
        foreach (var (start, end, isObject) in els)
        {
            using var doc = JsonDocument.Parse(old.AsMemory(start, end - start));
            list.Add(doc.RootElement.ValueKind == JsonValueKind.String ? doc.RootElement.GetString() : isObject ? MapText(doc.RootElement) : doc.RootElement.GetRawText());
        }
        return list;
    }

    /// <summary>Only a comma with blanks and line breaks (no comment to copy along).</summary>
    static bool IsSeparator(string s) => s.Count(c => c == ',') == 1 && s.All(c => c == ',' || char.IsWhiteSpace(c));

    static string Element(string value, bool asObject) => asObject ? value : Quote(value);

    /// <summary>A whole array: "[]" when empty, else one element per line, indented one step below <paramref name="indent"/>.</summary>
    static string WholeArray(IReadOnlyList<string> values, bool asObjects, string newline, string indent)
    {
        if (values.Count == 0) return "[]";
        var sb = new StringBuilder("[");
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(newline).Append(indent).Append("  ").Append(Element(values[i], asObjects));
        }
        return sb.Append(newline).Append(indent).Append(']').ToString();
    }

    static string Quote(string s) => "\"" + JsonEncodedText.Encode(s, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString() + "\"";

    /// <summary>The blanks between the start of the line and <paramref name="at"/>.</summary>
    static string IndentBefore(byte[] bytes, int at)
    {
        int i = at;
        while (i > 0 && (bytes[i - 1] == ' ' || bytes[i - 1] == '\t')) i--;
        return Encoding.UTF8.GetString(bytes, i, at - i);
    }
}
