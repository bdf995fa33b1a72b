/*
 * Checks how DatabaseFile writes the level and map lists back into the database file, working on
 * the file at databasePath and the lists loaded in db. A save must change only the list text that
 * differs, keep comments and hand layout, leave a backup of the previous bytes and remove its
 * temporary file. The result tells success, whether anything was written, and a message. Failures
 * are forced by replacing createTemp, by blocking the backup path or by adding an invalid level,
 * and the old file must survive each of them. The last test follows the same results through the
 * designer panel.
 */
using System.Text;
using Engine;

namespace Game.Tests.Tools;

public class DatabaseFileTests : ToolsTest
{
    /// <summary>
    /// A map is one JSON text held as a string in the list. Inside the file it is either an escaped
    /// string or a plain object, and the tests cover both forms.
    /// </summary>
    const string Map = "{\"mergeMaxUnit\":3,\"neighborDist\":1.5,\"childPos\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":1.5,\"y\":0,\"z\":0},{\"x\":3,\"y\":0,\"z\":0}]}";

    static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    [Fact]
    public void A_save_round_trips_the_lists_and_leaves_every_other_byte_alone()
    {
        // Raw bytes, so the backup can be compared exactly, including line ends and encoding.
        byte[] original = File.ReadAllBytes(databasePath);
        var file = new DatabaseFile(databasePath);
        Assert.False(file.IsDirty(db));

        db.glds[3] = Code("003", "101", "000", "101");
        // Appends a copy of level 0, which shows that repeated codes are kept as separate entries.
        db.glds.Add(db.glds[0]);
        db.mapBonusData.Add(Map);
        Assert.True(file.IsDirty(db));

        var r = file.Save(db);
        Assert.True(r.ok, r.message);
        Assert.True(r.written);
        // A successful save makes the current lists the new state to compare against.
        Assert.False(file.IsDirty(db));
        Assert.Equal(original, File.ReadAllBytes(file.BackupPath));
        // A leftover temporary file would also make the next save fail where it opens the file
        // with CreateNew.
        Assert.False(File.Exists(databasePath + ".tmp"));

        // The file loads again with the new lists, and everything before the level list is untouched.
        string saved = File.ReadAllText(databasePath);
        var set = GameContent.Parse(saved);
        Assert.Equal(db.glds, set.database.glds);
        Assert.Equal(db.mapBonusData, set.database.mapBonusData);
        Assert.Equal(Map, set.database.mapBonusData[^1]);
        string old = Text(original);
        // The text before the level list and the text from bonusBoards on must be unchanged; both
        // edited lists lie between these two marks.
        int listStart = old.IndexOf("\"glds\"", StringComparison.Ordinal);
        Assert.Equal(old[..listStart], saved[..listStart]);
        int tail = old.IndexOf("\"bonusBoards\"", StringComparison.Ordinal);
        Assert.EndsWith(old[tail..], saved);
        // Written as the file writes it: one entry per line, indented like the others.
        Assert.Contains("\n    \"003101000101000000000000000000000000000000000\",\n", saved);
        // The new map is the last entry, so it has no comma after it, and its quotes are escaped
        // because this file keeps maps as strings.
        Assert.Contains(",\n    \"" + Map.Replace("\"", "\\\"") + "\"\n  ],\n  \"bonusBoards\"", saved);
    }

    [Fact]
    public void Saving_an_unchanged_database_writes_nothing()
    {
        byte[] original = File.ReadAllBytes(databasePath);
        // Set five minutes back, so that a write would show in the time stamp even on a file
        // system with coarse times.
        var stamp = File.GetLastWriteTimeUtc(databasePath).AddMinutes(-5);
        File.SetLastWriteTimeUtc(databasePath, stamp);
        var file = new DatabaseFile(databasePath);

        // A change made and taken back is no change.
        db.glds.Add("x");
        // The lists are compared by content, so adding and removing the same entry leaves nothing
        // to save.
        db.glds.RemoveAt(db.glds.Count - 1);
        var r = file.Save(db);
        Assert.True(r.ok);
        Assert.False(r.written);
        Assert.Equal(original, File.ReadAllBytes(databasePath));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(databasePath));
        // A save without changes must not make a backup either, as that would replace an older,
        // useful one with the same text.
        Assert.False(File.Exists(file.BackupPath));
    }

    [Fact]
    public void Comments_hand_layout_and_map_objects_are_kept_and_maps_stay_objects()
    {
        // The maps written as objects, a comment and a hand-spaced member.
        string shipped = File.ReadAllText(databasePath);
        // Finds the map list by its layout in the file. If that layout changes, IndexOf gives -1
        // and the slicing below throws.
        int start = shipped.IndexOf("\"mapBonusData\": [", StringComparison.Ordinal);
        int end = shipped.IndexOf("\n  ]", start, StringComparison.Ordinal);
        var maps = GameContent.Parse(shipped).database.mapBonusData;
        // The map texts are joined without quotes, which turns each string entry into a JSON
        // object.
        string text = shipped[..start] + "\"mapBonusData\": [ // one object per map\n    " + string.Join(",\n    ", maps) + shipped[end..];
        text = text.Replace("\"winSound\": \"sfx_win\",", "\"winSound\" :   \"sfx_win\", /* laid out by hand */");
        File.WriteAllText(databasePath, text);
        // Loads the rewritten file, so db and the file agree before DatabaseFile is created.
        GameContent.Load(assetsDir);
        var file = new DatabaseFile(databasePath);
        Assert.False(file.IsDirty(db));

        // Meanwhile someone edits a level in the file by hand; the tools change only a map.
        string handEdit = text.Replace("\"" + db.glds[20] + "\"", "\"" + db.glds[21] + "\"");
        // Makes sure the replacement found the level; otherwise the test would pass without any
        // hand edit.
        Assert.NotEqual(text, handEdit);
        File.WriteAllText(databasePath, handEdit);
        // Only map 1 changes in memory. The level list is untouched there, so a save has no reason
        // to rewrite it.
        db.mapBonusData[1] = maps[1].Replace("\"neighborDist\":1.75", "\"neighborDist\":1.8");
        var r = file.Save(db);
        Assert.True(r.ok, r.message);
        string saved = File.ReadAllText(databasePath);
        // Both changes survive: the level edited in the file and the map edited in memory, which
        // stays an object.
        Assert.Equal(handEdit.Replace(maps[1], db.mapBonusData[1]), saved);
        // The level edited by hand does not count as an unsaved change of the tools.
        Assert.False(file.IsDirty(db));
    }

    [Fact]
    public void A_shorter_list_is_cut_and_a_missing_map_list_is_added_after_the_last_member()
    {
        string shipped = File.ReadAllText(databasePath);
        int start = shipped.IndexOf("  \"mapBonusData\"", StringComparison.Ordinal);
        // The end is moved past the closing bracket, comma and newline, so the whole member is cut
        // and valid JSON remains.
        int end = shipped.IndexOf("\n  ],\n", start, StringComparison.Ordinal) + "\n  ],\n".Length;
        string text = shipped[..start] + shipped[end..];
        File.WriteAllText(databasePath, text);
        GameContent.Load(assetsDir);
        // A missing map list loads as an empty one, not as null.
        Assert.Empty(db.mapBonusData);
        var file = new DatabaseFile(databasePath);

        // Keeps levels 0 to 49, so level 49 becomes the last entry.
        db.glds.RemoveRange(50, db.glds.Count - 50);
        db.mapBonusData.Add(Map);
        var r = file.Save(db);
        Assert.True(r.ok, r.message);
        string saved = File.ReadAllText(databasePath);
        var set = GameContent.Parse(saved);
        Assert.Equal(db.glds, set.database.glds);
        Assert.Equal(new[] { Map }, set.database.mapBonusData);
        // The former last member gains a comma and the new list goes before the closing brace.
        Assert.EndsWith("  },\n  \"mapBonusData\": [\n    \"" + Map.Replace("\"", "\\\"") + "\"\n  ]\n}\n", saved);
        // The new last level must lose the comma it had in the longer list.
        Assert.Contains("\",\n    \"" + db.glds[49] + "\"\n  ],\n", saved);
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_says_why()
    {
        byte[] original = File.ReadAllBytes(databasePath);
        var file = new DatabaseFile(databasePath);
        // Level 0 gets a code based on level 1, so there is a real change to write.
        db.glds[0] = db.glds[1].Replace("101", "102");

        // The disk fills up half way through the new file.
        file.createTemp = path =>
        {
            // CreateNew throws if the file already exists, so a leftover temporary file cannot go
            // unnoticed.
            var s = new FileStream(path, FileMode.CreateNew);
            return new FailingStream(s);
        };
        // Save catches the failure and reports it in its result instead of throwing.
        var r = file.Save(db);
        Assert.False(r.ok);
        Assert.Contains("No space left on device", r.message);
        Assert.Contains("was not changed", r.message);
        Assert.Equal(original, File.ReadAllBytes(databasePath));
        Assert.False(File.Exists(databasePath + ".tmp"));
        // The lists still count as unsaved, so the designer can try again.
        Assert.True(file.IsDirty(db));
        Assert.Contains(log.Errors, e => e.message == r.message);

        // The backup cannot be written (a folder is in its way): nothing is replaced either.
        file.createTemp = path => new FileStream(path, FileMode.CreateNew);
        // A folder with the backup's name makes writing the backup fail. This must happen before
        // the database is replaced, or the old text would be lost.
        Directory.CreateDirectory(file.BackupPath);
        r = file.Save(db);
        Assert.False(r.ok);
        Assert.Equal(original, File.ReadAllBytes(databasePath));
        Assert.False(File.Exists(databasePath + ".tmp"));

        Directory.Delete(file.BackupPath);
        // The same DatabaseFile works again once the obstacle is gone; a failed save leaves no
        // state behind that blocks it.
        r = file.Save(db);
        Assert.True(r.ok, r.message);
        Assert.Equal(db.glds, GameContent.Parse(File.ReadAllText(databasePath)).database.glds);
    }

    [Fact]
    public void A_database_that_would_not_load_again_is_not_written()
    {
        byte[] original = File.ReadAllBytes(databasePath);
        var file = new DatabaseFile(databasePath);
        // The code has a valid form, so only checking the new text against the game's content can
        // refuse it.
        db.glds.Add(Code("050"));   // beyond the enemy family's levels
        var r = file.Save(db);
        Assert.False(r.ok);
        Assert.Contains("'glds'", r.message);
        Assert.Contains("level 50", r.message);
        Assert.Equal(original, File.ReadAllBytes(databasePath));
    }

    [Fact]
    public void The_panel_saves_shows_the_marker_and_reports_a_failure()
    {
        Open(LevelMakerScene.Name);
        var panel = EngineObject.FindObjectOfType<DesignerPanel>();
        var session = DesignerSession.Ensure();
        // The session keeps a full path, so the expected one is made absolute before the
        // comparison.
        Assert.Equal(Path.GetFullPath(databasePath), session.database.path);
        Assert.Equal(DesignerPanel.SavedText, panel.marker.text);

        db.glds[2] = db.glds[4];
        // The panel compares the lists while stepping, so its marker changes only after a step.
        host.Step();
        Assert.Equal(DesignerPanel.UnsavedText, panel.marker.text);

        // Fails before any stream exists, unlike the full disk case, which leaves a partly written
        // file to clean up.
        session.database.createTemp = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        panel.SaveDatabase();
        host.Step();
        Assert.Contains("is denied", panel.status.text);
        Assert.Equal(DesignerPanel.UnsavedText, panel.marker.text);

        session.database.createTemp = path => new FileStream(path, FileMode.CreateNew);
        panel.SaveDatabase();
        host.Step();
        Assert.Equal(DesignerPanel.SavedText, panel.marker.text);
        // Replacing an entry keeps the number of levels, so the message still gives 60.
        Assert.StartsWith("Saved 60 levels", panel.status.text);
        Assert.Equal(db.glds[4], GameContent.Parse(File.ReadAllText(databasePath)).database.glds[2]);
    }

    /// <summary>Writes a few bytes, then fails as a full disk does.</summary>
    sealed class FailingStream(Stream inner) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // At most 100 bytes reach the real file before the exception, so a partial temporary
            // file exists when the save fails.
            inner.Write(buffer, offset, Math.Min(count, 100));
            throw new IOException("No space left on device");
        }
        /// <summary>
        /// Sends the span overload through the array one, so the stream fails whichever way the
        /// writer calls it.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
        /// <summary>
        /// Closes the real file as well; an open handle could keep the temporary file from being
        /// deleted.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => inner.SetLength(value);
    }
}
