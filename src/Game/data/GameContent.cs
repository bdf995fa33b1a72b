/*
 * Turns the game database JSON into linked data assets and swaps them into the DataAssets
 * registry. Load reads the file and passes its text to LoadFromJson, which lets Parse build and
 * check a complete ContentSet before it touches the registry, so a broken text leaves the earlier
 * content in place. Parse gives the JSON root to a Reader, which creates champions and origins
 * first, then resolves the names between them, and only then checks trees, level codes and bonus
 * maps, because those checks depend on the finished enemy trees. The registered set and its file
 * path are static state guarded by one lock.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>The data assets read from one game database file, validated and linked.</summary>
public sealed class ContentSet
{
    /// <summary>
    /// Shares its assets with the lists below: its championOrigins array and environments list are
    /// separate collections holding the same objects.
    /// </summary>
    public GameDatabase database;
    /// <summary>Every champion level in file order, including those outside any upgrade tree (the weak tutorial data).</summary>
    public readonly List<ChampionData> champions = new();
    /// <summary>
    /// Exactly four after a successful parse, in the order of OriginRoles: index 0 and 1 are the
    /// player's melee and range families, 2 and 3 the enemy's.
    /// </summary>
    public readonly List<ChampionOrigin> origins = new();
    /// <summary>
    /// In file order with unique names; a successful parse leaves at least one.
    /// </summary>
    public readonly List<EnvironmentData> environments = new();

    /// <summary>The database first, then origins, champions and environments.</summary>
    public IEnumerable<DataAsset> All
    {
        // The sequence is produced lazily from the lists as they are at that moment. LoadFromJson
        // walks it once to register a set and again later to unregister it, so an asset removed
        // from a list in between would stay registered.
        get
        {
            yield return database;
            foreach (var o in origins) yield return o;
            foreach (var c in champions) yield return c;
            foreach (var e in environments) yield return e;
        }
    }

    /// <summary>
    /// Linear search by exact, case-sensitive name; null when no champion has it. Parse rejects
    /// duplicate names, so at most one can match.
    /// </summary>
    public ChampionData FindChampion(string name) => champions.Find(c => c.name == name);
}

/// <summary>
/// Loads the designers' game database (assets/data/game_database.json) into data assets and registers
/// them in <see cref="DataAssets"/>, so <c>GameDatabase.Instance</c> finds it. The file is checked against
/// every rule the game relies on; the first broken rule is reported as one <see cref="ContentException"/>
/// naming the asset, the field and the index, and nothing is registered.
/// <para>
/// Format (one JSON object; comments and trailing commas are allowed):
/// <c>name</c>, <c>playerHPColor</c>/<c>enemyHPColor</c> ({"r","g","b","a"} floats or "#RRGGBB[AA]"),
/// <c>winSound</c>/<c>loseSound</c> (sound names), <c>championOrigins</c> (exactly four, in the order
/// melee player, range player, melee enemy, range enemy; each with <c>name</c>, <c>uid</c>,
/// <c>unique_name</c>, <c>display_name</c>, <c>init_champion</c> and <c>upgradeTree</c> as champion
/// names), <c>champions</c> (the levels, each with <c>name</c>, the stats, and <c>origin</c>,
/// <c>prevUpgrade</c>, <c>nextUpgrade</c> as names or null), <c>environments</c> (<c>name</c>,
/// <c>environmentName</c>, <c>icon</c>), <c>glds</c> (board codes), <c>mapBonusData</c> (bonus maps,
/// each a JSON text or an object, read by <see cref="MapBonusCodec"/>) and the optional <c>bonusBoards</c>
/// (<c>levelTutorial</c>, <c>playerPositioningTest</c>, <c>playerPositioning</c> [..], <c>enemyPositioning</c> [..],
/// each <c>{"name", "map": bonus-map text with the slots' world positions, "inactive": [slot ids]}</c>).
/// </para>
/// Templates (<c>prefab</c>) are not part of the file: the content registry assigns them by asset name.
/// </summary>
public static class GameContent
{
    /// <summary>The database file, relative to the assets folder.</summary>
    public static readonly string DatabaseFile = Path.Combine("data", "game_database.json");
    /// <summary>
    /// Limits a level's board code to 15 groups of three characters, 45 in all.
    /// </summary>
    public const int BoardSlotCount = 15;
    /// <summary>Board codes carry a level in two digits.</summary>
    public const int MaxFamilyLevels = 99;
    /// <summary>Asset names of the weakened enemy data of the first level (tutorial).</summary>
    public const string WeakBrawlo = "weakBrawlo";
    public const string WeakZinnix = "weakZinnix";

    /// <summary>
    /// Guards current and currentFile, and is held for the whole registry swap so that two loads
    /// cannot interleave their unregister and register steps.
    /// </summary>
    static readonly object gate = new();
    /// <summary>
    /// The set whose assets are registered now; the next load needs it to know what to unregister.
    /// </summary>
    static ContentSet current;

    /// <summary>The content registered by the last successful load, or null.</summary>
    public static ContentSet Current { get { lock (gate) return current; } }

    /// <summary>The file the current content was read from by <see cref="Load"/>; null when it came from a text.</summary>
    public static string CurrentFile { get { lock (gate) return currentFile; } }

    /// <summary>
    /// LoadFromJson clears this and Load fills it in afterwards. The order matters: a path stored
    /// before the call would be wiped by it.
    /// </summary>
    static string currentFile;

    /// <summary>
    /// Reads <c>&lt;assetsDir&gt;/data/game_database.json</c>, replaces the content of any earlier load and
    /// returns the database. Throws <see cref="ContentException"/> for a missing, unreadable or broken file.
    /// </summary>
    public static GameDatabase Load(string assetsDir)
    {
        ArgumentNullException.ThrowIfNull(assetsDir);
        string path = Path.Combine(assetsDir, DatabaseFile);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder ends up here too, since both of those exceptions derive
            // from IOException. The original exception is kept as the inner one.
            throw new ContentException(path, "cannot be read (" + e.Message + ").", e);
        }
        // Throws before the path below is stored, so after a failed load CurrentFile still
        // describes the content that is still registered.
        var db = LoadFromJson(json, path);
        // Stored as a full path, so a later change of the working directory does not alter what it
        // points to.
        lock (gate) currentFile = Path.GetFullPath(path);
        return db;
    }

    /// <summary>Same as <see cref="Load"/> for a JSON text; <paramref name="source"/> names it in errors.</summary>
    public static GameDatabase LoadFromJson(string json, string source = "game_database.json")
    {
        // Parsing happens outside the lock and before any registration. If it throws, the earlier
        // content stays registered and current is unchanged.
        var set = Parse(json, source);
        lock (gate)
        {
            // Content that comes from a text has no file; Load sets the path again after this
            // method returns.
            currentFile = null;
            // The old set leaves the registry before the new one enters, because both usually
            // carry the same asset names. On the first load there is nothing to remove.
            if (current != null)
                foreach (var a in current.All) DataAssets.Unregister(a);
            foreach (var a in set.All) DataAssets.Register(a);
            // Replaced last, since the loop above still needs the old set to find the assets to
            // unregister.
            current = set;
        }
        return set.database;
    }

    /// <summary>Reads and checks a database text without registering anything.</summary>
    public static ContentSet Parse(string json, string source = "game_database.json")
    {
        // A null text is a caller's mistake and gives an ArgumentNullException, not the
        // ContentException used for bad content.
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, FileOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(source, $"is not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}): {e.Message}", e);
        }
        // JsonElements are views into the document and stop working once it is disposed, so the
        // Reader has to copy strings and numbers out and must not leave an element in the returned
        // set.
        using (doc) return new Reader(source).Read(doc.RootElement);
    }

    /// <summary>
    /// The assets folder: the first folder holding <see cref="DatabaseFile"/> found from
    /// <paramref name="startDir"/> (default: the program's folder) upwards; null when there is none.
    /// </summary>
    public static string FindAssetsDir(string startDir = null)
    {
        // Parent is null at the root of the drive, which ends the walk. Starting in /a/b/c it
        // tries /a/b/c/assets, then /a/b/assets, /a/assets and /assets.
        for (var dir = new DirectoryInfo(startDir ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            // Testing for the database file rather than the folder lets the search pass over an
            // unrelated folder that is also called assets.
            if (File.Exists(Path.Combine(candidate, DatabaseFile))) return candidate;
        }
        return null;
    }

    /// <summary>The options the database file is read with: comments and trailing commas allowed.</summary>
    internal static readonly JsonDocumentOptions FileOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    // ---------------------------------------------------------------------------------------------

    sealed class Reader
    {
        /// <summary>
        /// Used only to name the source in error messages; the Reader opens no file itself.
        /// </summary>
        readonly string file;
        const string DbKind = "GameDatabase";

        /// <summary>
        /// The accepted top-level names. A new field has to be added here as well as read below, or
        /// CheckFields rejects files that use it.
        /// </summary>
        static readonly string[] DbFields =
            { "name", "glds", "mapBonusData", "bonusBoards", "championOrigins", "champions", "playerHPColor", "enemyHPColor", "winSound", "loseSound", "environments" };
        /// <summary>
        /// Accepted fields of a champion. The prefab is absent because it is assigned in code, so a
        /// file that gives one is rejected.
        /// </summary>
        static readonly string[] ChampionFields =
            { "name", "display_name", "icon", "stars", "damage", "hp", "atkRange", "atkSpeed", "moveSpeed", "projectileMoveSpeed", "origin", "prevUpgrade", "nextUpgrade" };
        static readonly string[] OriginFields = { "name", "uid", "unique_name", "display_name", "init_champion", "upgradeTree" };
        static readonly string[] EnvironmentFields = { "name", "environmentName", "icon" };
        /// <summary>
        /// Indexed like championOrigins: the remainder of the index by 2 gives the type and the
        /// half gives the team, so index 3 is the range family of the enemy. Used in messages only.
        /// </summary>
        static readonly string[] OriginRoles = { "melee player", "range player", "melee enemy", "range enemy" };

        public Reader(string file) { this.file = file; }

        /// <summary>
        /// Builds the exception but does not throw it. Callers write "throw Fail(...)", which lets
        /// the compiler see that the path ends there. An index of -1 means that no list element is
        /// concerned.
        /// </summary>
        ContentException Fail(string asset, string field, int index, string problem) => new(file, asset, field, index, problem);

        public ContentSet Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, $"the top level must be a JSON object, found {Kind(root)}.", null);

            var set = new ContentSet();
            // The default name stands when the file gives none. A name that is present but null or
            // blank is an error, not a reason to use the default.
            var db = new GameDatabase { name = "GameDatabase" };
            set.database = db;
            if (root.TryGetProperty("name", out var dbName)) db.name = NonEmptyString(dbName, DbKind, "name", -1);
            // Built after the name is read, so the errors from here on show the name the file
            // gives.
            string dbLabel = $"{DbKind} '{db.name}'";
            // Unknown fields are errors, so a misspelt optional field is reported instead of
            // silently leaving its default in place.
            CheckFields(root, DbFields, dbLabel);

            // Champion levels first: origins and the level list refer to them by name.
            var championElements = Array(root, "champions", dbLabel, required: true);
            // Ordinal comparison makes names case-sensitive: two champions whose names differ only
            // in case count as two.
            var championByName = new Dictionary<string, ChampionData>(StringComparer.Ordinal);
            // Runs parallel to set.champions: entry i is the JSON of champion i. It is kept
            // because origin, prevUpgrade and nextUpgrade can be resolved only in the later pass,
            // when all names are known.
            var championJson = new List<JsonElement>();
            for (int i = 0; i < championElements.Count; i++)
            {
                var el = championElements[i];
                if (el.ValueKind != JsonValueKind.Object) throw Fail(dbLabel, "champions", i, $"must be an object, found {Kind(el)}.");
                var c = ReadChampion(el, i, out string label);
                // References are resolved by name alone, so a duplicate would make them ambiguous.
                // The search finds the earlier entry, as the new champion is not in the list yet.
                if (championByName.ContainsKey(c.name))
                    throw Fail(label, "name", -1, $"the name is used by an earlier champion (champions[{set.champions.FindIndex(x => x.name == c.name)}]); asset names must be unique.");
                championByName.Add(c.name, c);
                set.champions.Add(c);
                championJson.Add(el);
            }

            // Origins.
            var originElements = Array(root, "championOrigins", dbLabel, required: true);
            // The count is checked first because the loops below run to 4 and index the elements
            // directly.
            if (originElements.Count != 4)
                throw Fail(dbLabel, "championOrigins", -1, $"has {originElements.Count} entries; exactly 4 are needed, in the order {string.Join(", ", OriginRoles)}.");
            var originByName = new Dictionary<string, ChampionOrigin>(StringComparer.Ordinal);
            // The names in each origin's upgradeTree with their positions, one list per origin in
            // the same order. They are turned into champions further down, once the champions know
            // their own origins.
            var treeNames = new List<List<(string name, int index)>>();
            for (int i = 0; i < 4; i++)
            {
                var el = originElements[i];
                if (el.ValueKind != JsonValueKind.Object) throw Fail(dbLabel, "championOrigins", i, $"must be an object, found {Kind(el)}.");
                var o = ReadOrigin(el, i, out var tree);
                if (originByName.ContainsKey(o.name))
                    throw Fail(Label("ChampionOrigin", o.name, "championOrigins", i), "name", -1, $"the name is used by championOrigins[{set.origins.FindIndex(x => x.name == o.name)}]; asset names must be unique.");
                originByName.Add(o.name, o);
                set.origins.Add(o);
                treeNames.Add(tree);
            }
            // Set before the level codes and bonus maps are read, since those checks ask db for
            // the enemy origins.
            db.championOrigins = set.origins.ToArray();

            // Champion references.
            for (int i = 0; i < set.champions.Count; i++)
            {
                // This second pass runs when all champions and origins exist, so the order in the
                // file does not matter: level 1 may name a level 2 that is listed after it.
                var c = set.champions[i];
                var el = championJson[i];
                string label = Label("ChampionData", c.name, "champions", i);
                string originName = Reference(el, "origin", label, -1);
                if (originName == null) throw Fail(label, "origin", -1, "is missing; every champion level belongs to an origin.");
                // The lookup writes straight into the champion's origin field. After this pass no
                // champion lacks an origin, which CheckTree relies on when it prints the origin's
                // name.
                if (!originByName.TryGetValue(originName, out c.origin))
                    throw Fail(label, "origin", -1, $"names the unknown origin '{originName}'.");
                // Here a link only has to name an existing champion. Whether the links agree with
                // each other is checked by CheckTree, and so only for champions that stand in an
                // upgrade tree.
                c.prevUpgrade = ChampionRef(el, "prevUpgrade", label, -1, championByName);
                c.nextUpgrade = ChampionRef(el, "nextUpgrade", label, -1, championByName);
            }

            // Upgrade trees and their links.
            for (int oi = 0; oi < 4; oi++)
            {
                var o = set.origins[oi];
                string label = Label("ChampionOrigin", o.name, "championOrigins", oi);
                var originEl = originElements[oi];
                string initName = Reference(originEl, "init_champion", label, -1);
                // Checked by hand because Reference turns an absent, null or empty name into null
                // without complaint.
                if (initName == null) throw Fail(label, "init_champion", -1, "is missing.");
                if (!championByName.TryGetValue(initName, out o.init_champion))
                    throw Fail(label, "init_champion", -1, $"names the unknown champion '{initName}'.");
                var tree = treeNames[oi];
                // Has to come before CheckTree, which reads the first element without looking at
                // the count.
                if (tree.Count == 0) throw Fail(label, "upgradeTree", -1, "is empty; a family has at least one level.");
                // The reported index 99 is the first entry over the limit, which would be level
                // 100 and does not fit the two level digits of a board code.
                if (tree.Count > MaxFamilyLevels)
                    throw Fail(label, "upgradeTree", MaxFamilyLevels, $"has {tree.Count} levels; board codes carry at most {MaxFamilyLevels}.");
                // k is the position in the file's list, carried along so that an error can point
                // at the exact entry.
                foreach (var (name, k) in tree)
                {
                    if (!championByName.TryGetValue(name, out var level))
                        throw Fail(label, "upgradeTree", k, $"names the unknown champion '{name}'.");
                    o.upgradeTree.Add(level);
                }
                // Called once the tree is complete, because each element is compared with both of
                // its neighbours.
                CheckTree(o, label);
            }

            // Environments.
            var envElements = Array(root, "environments", dbLabel, required: true);
            if (envElements.Count == 0) throw Fail(dbLabel, "environments", -1, "is empty; at least one arena is needed.");
            for (int i = 0; i < envElements.Count; i++)
            {
                var el = envElements[i];
                if (el.ValueKind != JsonValueKind.Object) throw Fail(dbLabel, "environments", i, $"must be an object, found {Kind(el)}.");
                var env = ReadEnvironment(el, i);
                // Environments are few and nothing refers to them by name here, so a search
                // through the list replaces the dictionary used for champions.
                int earlier = set.environments.FindIndex(x => x.name == env.name);
                if (earlier >= 0)
                    throw Fail(Label("EnvironmentData", env.name, "environments", i), "name", -1, $"the name is used by environments[{earlier}]; asset names must be unique.");
                set.environments.Add(env);
            }
            // A copy of the list: adding to or removing from the database's list does not change
            // the set's own, though both hold the same assets.
            db.environments = new List<EnvironmentData>(set.environments);

            // Presentation values.
            db.playerHPColor = ReadColor(root, "playerHPColor", dbLabel);
            db.enemyHPColor = ReadColor(root, "enemyHPColor", dbLabel);
            db.winSound = RequiredString(root, "winSound", dbLabel, -1);
            db.loseSound = RequiredString(root, "loseSound", dbLabel, -1);

            // Campaign level list.
            var glds = Array(root, "glds", dbLabel, required: true);
            if (glds.Count == 0) throw Fail(dbLabel, "glds", -1, "is empty; the campaign needs at least one level.");
            for (int i = 0; i < glds.Count; i++)
            {
                if (glds[i].ValueKind != JsonValueKind.String) throw Fail(dbLabel, "glds", i, $"must be a board code string, found {Kind(glds[i])}.");
                string code = glds[i].GetString();
                // Relies on the enemy trees built above, as it compares each level in the code
                // with the height of its tree.
                CheckLevelCode(code, i, db, dbLabel);
                // The code is stored exactly as written, including any characters after the last
                // complete group.
                db.glds.Add(code);
            }

            // Bonus maps.
            var maps = Array(root, "mapBonusData", dbLabel, required: false);
            // Only the text is kept; the parsed map serves the checks and is dropped. An absent
            // list leaves mapBonusData as it was created.
            for (int i = 0; i < maps.Count; i++) db.mapBonusData.Add(ReadBonusMap(maps[i], "mapBonusData", i, dbLabel, db, out _));

            // Board templates of the bonus level.
            db.bonusBoards = ReadBonusBoards(root, dbLabel, db);

            return set;
        }

        // --- assets ------------------------------------------------------------------------------

        ChampionData ReadChampion(JsonElement el, int i, out string label)
        {
            // A provisional label by position, for errors that occur before the name is known. The
            // caller receives the full label with the name through the out parameter.
            label = $"ChampionData champions[{i}]";
            // Tested apart from NonEmptyString to give a missing name its own message.
            if (!el.TryGetProperty("name", out var n)) throw Fail(label, "name", -1, "is missing; every champion level needs a unique, stable asset name.");
            var c = new ChampionData { name = NonEmptyString(n, label, "name", -1) };
            label = Label("ChampionData", c.name, "champions", i);
            CheckFields(el, ChampionFields, label);
            // An absent or null display name becomes an empty string, while an absent icon stays
            // null.
            c.display_name = OptionalString(el, "display_name", label, -1) ?? "";
            c.icon = OptionalString(el, "icon", label, -1);
            // The fallback of this and the following stats is the value a new ChampionData starts
            // with, so an omitted damage is 10 and an omitted hp is 100. The defaults live in that
            // class alone.
            c.stars = Int(el, "stars", label, -1, c.stars, min: 0);
            c.damage = Int(el, "damage", label, -1, c.damage, min: 0);
            // Health starts at 1, whereas stars and damage may be 0.
            c.hp = Int(el, "hp", label, -1, c.hp, min: 1);
            c.atkRange = Float(el, "atkRange", label, -1, c.atkRange, positive: false);
            // Has to be above 0 because atkCooldown divides 100 by it: a speed of 50 gives 2
            // seconds between strikes, and 0 would give an infinite wait.
            c.atkSpeed = Float(el, "atkSpeed", label, -1, c.atkSpeed, positive: true);
            c.moveSpeed = Float(el, "moveSpeed", label, -1, c.moveSpeed, positive: false);
            c.projectileMoveSpeed = Float(el, "projectileMoveSpeed", label, -1, c.projectileMoveSpeed, positive: false);
            return c;
        }

        /// <summary>
        /// Reads the origin's own values but leaves init_champion and upgradeTree unresolved: the
        /// names go out through tree, and Read links them after the champions have their origins.
        /// </summary>
        ChampionOrigin ReadOrigin(JsonElement el, int i, out List<(string, int)> tree)
        {
            string label = $"ChampionOrigin championOrigins[{i}]";
            if (!el.TryGetProperty("name", out var n)) throw Fail(label, "name", -1, "is missing.");
            var o = new ChampionOrigin { name = NonEmptyString(n, label, "name", -1) };
            label = Label("ChampionOrigin", o.name, "championOrigins", i);
            CheckFields(el, OriginFields, label);
            o.uid = RequiredString(el, "uid", label, -1);
            // The position fixes the type: indices 0 to 3 expect "0", "1", "0", "1". A file with
            // melee and range swapped is caught here and does not load with the families
            // exchanged.
            string expected = (i % 2).ToString(CultureInfo.InvariantCulture);
            if (o.uid != expected)
                throw Fail(label, "uid", -1, $"is \"{o.uid}\"; championOrigins[{i}] is the {OriginRoles[i]} origin, whose uid is \"{expected}\" (one digit: 0 melee, 1 range).");
            o.unique_name = OptionalString(el, "unique_name", label, -1) ?? "";
            o.display_name = OptionalString(el, "display_name", label, -1) ?? "";
            tree = new List<(string, int)>();
            // A missing list and a value of another kind give the same error. An empty list passes
            // here and is rejected later by Read.
            if (!el.TryGetProperty("upgradeTree", out var t) || t.ValueKind != JsonValueKind.Array)
                throw Fail(label, "upgradeTree", -1, "must be a list of champion names.");
            int k = 0;
            foreach (var item in t.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(item.GetString()))
                    throw Fail(label, "upgradeTree", k, $"must be a champion name, found {Kind(item)}.");
                // Stored with its position, so an unknown name can be reported at the right index
                // later.
                tree.Add((item.GetString(), k));
                k++;
            }
            return o;
        }

        EnvironmentData ReadEnvironment(JsonElement el, int i)
        {
            string label = $"EnvironmentData environments[{i}]";
            if (!el.TryGetProperty("name", out var n)) throw Fail(label, "name", -1, "is missing.");
            var env = new EnvironmentData { name = NonEmptyString(n, label, "name", -1) };
            label = Label("EnvironmentData", env.name, "environments", i);
            CheckFields(el, EnvironmentFields, label);
            // The shown name is mandatory, as the popup displays it; the icon below may be missing
            // and is then null.
            env.environmentName = RequiredString(el, "environmentName", label, -1);
            env.icon = OptionalString(el, "icon", label, -1);
            return env;
        }

        /// <summary>Element k of the tree is level k + 1, linked both ways, and belongs to this origin.</summary>
        void CheckTree(ChampionOrigin o, string label)
        {
            var tree = o.upgradeTree;
            // Compares the asset objects. That equals comparing names, because each name belongs
            // to one object.
            if (tree[0] != o.init_champion)
                throw Fail(label, "init_champion", -1, $"is '{o.init_champion.name}' but upgradeTree[0] is '{tree[0].name}'; they must be the same level 1.");
            // The two link checks also rule out a champion listed twice: its single prevUpgrade
            // would have to match two different places, and only the first place expects none.
            for (int k = 0; k < tree.Count; k++)
            {
                var level = tree[k];
                if (level.origin != o)
                    throw Fail(label, "upgradeTree", k, $"'{level.name}' has origin '{level.origin.name}', not this origin.");
                // In a tree of three levels, element 0 has to point to element 1, element 1 to
                // element 2, and element 2 to nothing.
                var expectedNext = k + 1 < tree.Count ? tree[k + 1] : null;
                if (level.nextUpgrade != expectedNext)
                    throw Fail(label, "upgradeTree", k,
                        $"'{level.name}'.nextUpgrade is {Name(level.nextUpgrade)}, expected {Name(expectedNext)}" +
                        (expectedNext == null ? " (the top level has no next level)." : "."));
                // The mirror image of the check above: element 0 has no lower level, and element k
                // points back to element k - 1.
                var expectedPrev = k > 0 ? tree[k - 1] : null;
                if (level.prevUpgrade != expectedPrev)
                    throw Fail(label, "upgradeTree", k,
                        $"'{level.name}'.prevUpgrade is {Name(level.prevUpgrade)}, expected {Name(expectedPrev)}" +
                        (expectedPrev == null ? " (level 1 has no previous level)." : "."));
            }
        }

        /// <summary>
        /// A level's enemy board: at most one group per board slot, numeric levels, type digits 0 or 1 on
        /// occupied groups, and levels the enemy upgrade trees have.
        /// </summary>
        void CheckLevelCode(string code, int i, GameDatabase db, string dbLabel)
        {
            // Whole division counts complete groups only, so one or two characters left at the end
            // are not examined. An empty code has 0 groups and passes as an empty board.
            int groups = code.Length / 3;
            if (groups > BoardSlotCount)
                throw Fail(dbLabel, "glds", i, $"the board code has {groups} groups; a board has {BoardSlotCount} slots ({BoardSlotCount * 3} characters).");
            for (int g = 0; g < groups; g++)
            {
                // Group g starts at 3 × g with the type digit, followed by two level digits. For
                // "000103", group 1 starts at 3 and reads type 1, level 03: a range champion of
                // level 3.
                var levelText = code.AsSpan(3 * g + 1, 2);
                if (!MergeChamp.TryReadLevel(levelText, out int level))
                    throw Fail(dbLabel, "glds", i, $"group {g} (\"{code.Substring(3 * g, 3)}\") has the level \"{levelText}\", which is not a number.");
                // A level of 0 marks an empty slot, so its type digit is not checked.
                if (level <= 0) continue;
                char type = code[3 * g];
                if (type != '0' && type != '1')
                    throw Fail(dbLabel, "glds", i, $"group {g} (\"{code.Substring(3 * g, 3)}\") has the type '{type}'; only 0 (melee) and 1 (range) exist.");
                // Subtracting '0' turns the digit character into the family number 0 or 1; the
                // check above has ruled out other characters.
                var origin = db.GetChampionOrigin(type - '0', ChampionOrigin.Team.Enemey);
                // Levels count from 1, so the tree's length is also its highest level: with 5
                // levels, 5 passes and 6 fails.
                if (level > origin.upgradeTree.Count)
                    throw Fail(dbLabel, "glds", i,
                        $"group {g} (\"{code.Substring(3 * g, 3)}\") asks for level {level}, but the enemy upgrade tree '{origin.name}' has {origin.upgradeTree.Count} levels.");
            }
        }

        /// <summary>
        /// A bonus map, given as its text or as the object itself (then stored as the codec writes it).
        /// Besides the format, a map must allow a path of at least two slots (the enemies are one level
        /// below it) and no longer than the enemy melee tree allows or its slots can hold.
        /// </summary>
        string ReadBonusMap(JsonElement el, string field, int i, string dbLabel, GameDatabase db, out MapBonusData map, Func<int, bool> active = null, bool player = true)
        {
            string text;
            try
            {
                if (el.ValueKind == JsonValueKind.String)
                {
                    // A map given as text is returned unchanged, so the database keeps the
                    // designer's own wording of it.
                    text = el.GetString();
                    map = MapBonusCodec.Read(text);
                }
                else if (el.ValueKind == JsonValueKind.Object)
                {
                    // An object is read first and then written back as text, so the database holds
                    // bonus maps in one form whichever way the file gives them.
                    map = MapBonusCodec.Read(el);
                    text = MapBonusCodec.Write(map);
                }
                else throw new FormatException($"must be a bonus-map JSON text or object, found {Kind(el)}.");
            }
            catch (FormatException e) { throw Fail(dbLabel, field, i, e.Message); }

            // Reached only with a map that was read, since format errors were rethrown above with
            // the field and index added.
            if (map.neighborDist < 0f)
                throw Fail(dbLabel, field, i, $"\"neighborDist\" is {map.neighborDist.ToString(CultureInfo.InvariantCulture)}; it must be 0 or more.");
            // The path rules below concern boards the player draws on. Enemy boards stop here, so
            // their mergeMaxUnit is not checked.
            if (!player) return text;
            int slots = 0;
            // Counts the slots that can be part of a path. Without an active filter, as for
            // mapBonusData, each slot counts.
            for (int k = 0; k < map.childPos.Length; k++) if (active == null || active(k)) slots++;
            int enemyLevels = db.GetChampionOrigin(ChampionOrigin.Type.Melee, ChampionOrigin.Team.Enemey).upgradeTree.Count;
            // The enemies get level mergeMaxUnit - 1, which has to exist in their melee tree. With
            // 5 enemy levels the range is 2 to 6: 2 gives level 1, and 6 gives level 5.
            if (map.mergeMaxUnit < 2 || map.mergeMaxUnit > enemyLevels + 1)
                throw Fail(dbLabel, field, i,
                    $"\"mergeMaxUnit\" is {map.mergeMaxUnit}; the enemies get level mergeMaxUnit - 1, so it must be from 2 to {enemyLevels + 1} (the enemy melee tree has {enemyLevels} levels).");
            // A path cannot be longer than the slots it runs over. On a board of 9 slots with 3
            // inactive, 6 is the largest value that passes.
            if (map.mergeMaxUnit > slots)
                throw Fail(dbLabel, field, i, $"\"mergeMaxUnit\" is {map.mergeMaxUnit}, but the board has only {slots} {(active == null ? "" : "active ")}slots to draw over.");
            return text;
        }

        /// <summary>
        /// Accepted fields of one board template; ReadLayout rejects others by name.
        /// </summary>
        static readonly string[] LayoutFields = { "name", "map", "inactive" };

        /// <summary>The bonus level's board templates: the tutorial and test boards, the tool's boards and the enemy boards.</summary>
        BonusBoards ReadBonusBoards(JsonElement root, string dbLabel, GameDatabase db)
        {
            // The section is optional, and null tells the database's users that the file has no
            // board templates. Once the section is present, all four members are required.
            if (!root.TryGetProperty("bonusBoards", out var el) || el.ValueKind == JsonValueKind.Null) return null;
            if (el.ValueKind != JsonValueKind.Object) throw Fail(dbLabel, "bonusBoards", -1, $"must be an object, found {Kind(el)}.");
            string[] members = { "levelTutorial", "playerPositioningTest", "playerPositioning", "enemyPositioning" };
            // System.Array is written out because the plain name Array means the Reader's own
            // method in this class.
            foreach (var p in el.EnumerateObject())
                if (System.Array.IndexOf(members, p.Name) < 0)
                    throw Fail(dbLabel, "bonusBoards", -1, $"\"{p.Name}\" is not a known board (known: {string.Join(", ", members)}).");
            var boards = new BonusBoards();
            // Looks a board up by name and treats an explicit null like a missing one. The field
            // in the error is the dotted path, such as "bonusBoards.levelTutorial".
            JsonElement Member(string member)
            {
                if (!el.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null)
                    throw Fail(dbLabel, "bonusBoards." + member, -1, "is missing.");
                return v;
            }
            BonusBoardLayout One(string member, bool player) => ReadLayout(Member(member), "bonusBoards." + member, -1, dbLabel, db, player);
            List<BonusBoardLayout> Many(string member, bool player)
            {
                var v = Member(member);
                if (v.ValueKind != JsonValueKind.Array) throw Fail(dbLabel, "bonusBoards." + member, -1, $"must be a list of boards, found {Kind(v)}.");
                if (v.GetArrayLength() == 0) throw Fail(dbLabel, "bonusBoards." + member, -1, "is empty; at least one board is needed.");
                // ToList runs the reading at once. A lazy sequence would put off the checks and
                // touch the JSON after its document has been disposed.
                return v.EnumerateArray().Select((b, k) => ReadLayout(b, "bonusBoards." + member, k, dbLabel, db, player)).ToList();
            }
            boards.levelTutorial = One("levelTutorial", player: true);
            boards.playerPositioningTest = One("playerPositioningTest", player: true);
            boards.playerPositioning = Many("playerPositioning", player: true);
            // The enemy boards only place units, so they are read without the path-length rules.
            boards.enemyPositioning = Many("enemyPositioning", player: false);
            return boards;
        }

        /// <summary>
        /// Reads one board template. The steps depend on each other: the inactive ids are collected
        /// first, the map is then checked with them, and the ids are compared with the map's slots
        /// at the end.
        /// </summary>
        BonusBoardLayout ReadLayout(JsonElement el, string field, int index, string dbLabel, GameDatabase db, bool player)
        {
            if (el.ValueKind != JsonValueKind.Object) throw Fail(dbLabel, field, index, $"must be an object {{\"name\", \"map\", \"inactive\"}}, found {Kind(el)}.");
            foreach (var p in el.EnumerateObject())
                if (System.Array.IndexOf(LayoutFields, p.Name) < 0)
                    throw Fail(dbLabel, field, index, $"\"{p.Name}\" is not a known field (known: {string.Join(", ", LayoutFields)}).");
            var layout = new BonusBoardLayout { name = OptionalString(el, "name", dbLabel, index) ?? "" };
            // Only the presence is tested here; ReadBonusMap decides whether the value is a usable
            // text or object.
            if (!el.TryGetProperty("map", out var mapEl)) throw Fail(dbLabel, field, index, "lacks \"map\", the slot layout in the bonus-map format.");

            var inactive = new List<int>();
            if (el.TryGetProperty("inactive", out var off) && off.ValueKind != JsonValueKind.Null)
            {
                if (off.ValueKind != JsonValueKind.Array) throw Fail(dbLabel, field, index, $"\"inactive\" must be a list of slot ids, found {Kind(off)}.");
                foreach (var id in off.EnumerateArray())
                {
                    // Fractions and numbers beyond the int range fail as well as other kinds.
                    // Whether the id exists on the board cannot be told until the map has been
                    // read.
                    if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int k))
                        throw Fail(dbLabel, field, index, $"\"inactive\" must hold slot ids, found {Kind(id)}.");
                    if (inactive.Contains(k)) throw Fail(dbLabel, field, index, $"\"inactive\" lists slot {k} twice.");
                    inactive.Add(k);
                }
            }
            // Leaves the stored ids in ascending order, however the file lists them.
            inactive.Sort();
            // Has to be assigned before the map is read, because ReadBonusMap calls
            // layout.IsActive to count the usable slots.
            layout.inactive = inactive.ToArray();
            // The parsed map goes straight into the layout through the out argument; the returned
            // text is not needed here.
            ReadBonusMap(mapEl, field, index, dbLabel, db, out layout.map, layout.IsActive, player);
            // Slot ids count from 0, so a board of 9 slots accepts 0 to 8.
            foreach (int k in layout.inactive)
                if (k < 0 || k >= layout.SlotCount)
                    throw Fail(dbLabel, field, index, $"\"inactive\" names slot {k}, but the board has slots 0 to {layout.SlotCount - 1}.");
            // Matters for enemy boards: a player board that got this far already has at least the
            // two active slots its path needs.
            if (layout.ActiveCount == 0) throw Fail(dbLabel, field, index, "has no active slot.");
            return layout;
        }

        // --- fields ------------------------------------------------------------------------------

        void CheckFields(JsonElement obj, string[] known, string label)
        {
            // Compares names exactly, including case, and reports the first unknown one together
            // with the accepted names.
            foreach (var p in obj.EnumerateObject())
                if (System.Array.IndexOf(known, p.Name) < 0)
                    throw Fail(label, p.Name, -1, $"is not a known field (known: {string.Join(", ", known)}).");
        }

        List<JsonElement> Array(JsonElement obj, string field, string label, bool required)
        {
            // An explicit null counts as absent: an error for a required list, an empty list for
            // an optional one. Callers therefore do not have to test the result for null.
            if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                if (required) throw Fail(label, field, -1, "is missing.");
                return new List<JsonElement>();
            }
            if (v.ValueKind != JsonValueKind.Array) throw Fail(label, field, -1, $"must be a list, found {Kind(v)}.");
            // The copied elements still refer to the open document, so they are usable only while
            // Read is running.
            return v.EnumerateArray().ToList();
        }

        string NonEmptyString(JsonElement v, string label, string field, int index)
        {
            // Text made of blanks only is refused too, but blanks around a real text are kept, as
            // the value is returned untrimmed.
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw Fail(label, field, index, $"must be a non-empty string, found {Kind(v)}.");
            return v.GetString();
        }

        string RequiredString(JsonElement obj, string field, string label, int index)
        {
            if (!obj.TryGetProperty(field, out var v)) throw Fail(label, field, index, "is missing.");
            // A null value passes the presence test above and is then refused here as the wrong
            // kind.
            return NonEmptyString(v, label, field, index);
        }

        string OptionalString(JsonElement obj, string field, string label, int index)
        {
            // Returns null for an absent or null field, but an empty string as it is; callers that
            // need one form add their own ?? or use Reference.
            if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Fail(label, field, index, $"must be a string, found {Kind(v)}.");
            return v.GetString();
        }

        /// <summary>An asset name or null (absent, null or empty).</summary>
        string Reference(JsonElement obj, string field, string label, int index)
        {
            var s = OptionalString(obj, field, label, index);
            return string.IsNullOrEmpty(s) ? null : s;
        }

        ChampionData ChampionRef(JsonElement obj, string field, string label, int index, Dictionary<string, ChampionData> byName)
        {
            string n = Reference(obj, field, label, index);
            // No reference is a valid answer, as at either end of a tree, while a name that
            // matches no champion is an error.
            if (n == null) return null;
            if (!byName.TryGetValue(n, out var c)) throw Fail(label, field, index, $"names the unknown champion '{n}'.");
            return c;
        }

        int Int(JsonElement obj, string field, string label, int index, int fallback, int min)
        {
            // The fallback applies only to an absent field. An explicit null goes on to the next
            // test and is an error, unlike in the string readers.
            if (!obj.TryGetProperty(field, out var v)) return fallback;
            // TryGetInt32 refuses fractions and values outside the int range, so 1.5 and
            // 3000000000 both fail here and are not rounded or cut.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int x))
                throw Fail(label, field, index, $"must be a whole number, found {Kind(v)}.");
            if (x < min) throw Fail(label, field, index, $"is {x}; it must be at least {min}.");
            return x;
        }

        float Float(JsonElement obj, string field, string label, int index, float fallback, bool positive)
        {
            if (!obj.TryGetProperty(field, out var v)) return fallback;
            // The finite test is needed because a number too large for a float, such as 1e50, is
            // read as infinity without an error.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float x) || !float.IsFinite(x))
                throw Fail(label, field, index, $"must be a number, found {Kind(v)}.");
            // With positive set, 0 itself is refused; otherwise 0 is the lowest accepted value.
            if (positive ? x <= 0f : x < 0f)
                throw Fail(label, field, index, $"is {x.ToString(CultureInfo.InvariantCulture)}; it must be {(positive ? "greater than 0" : "0 or more")}.");
            return x;
        }

        Color ReadColor(JsonElement obj, string field, string label)
        {
            if (!obj.TryGetProperty(field, out var v)) throw Fail(label, field, -1, "is missing.");
            if (v.ValueKind == JsonValueKind.String)
            {
                // Color.FromHex reports a bad text with a FormatException, which is turned into a
                // content error that names the field.
                try { return Color.FromHex(v.GetString()); }
                catch (FormatException e) { throw Fail(label, field, -1, e.Message); }
            }
            if (v.ValueKind != JsonValueKind.Object) throw Fail(label, field, -1, $"must be {{\"r\",\"g\",\"b\",\"a\"}} or \"#RRGGBB\", found {Kind(v)}.");
            // Reads one channel of the colour object in v. A missing channel is an error when
            // required and otherwise takes the fallback.
            float Channel(string c, float fallback, bool required)
            {
                if (!v.TryGetProperty(c, out var x))
                {
                    if (required) throw Fail(label, field, -1, $"the channel \"{c}\" is missing.");
                    return fallback;
                }
                // Channels are fractions, not bytes: 255 is refused, and full strength is 1.
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || f < 0f || f > 1f)
                    throw Fail(label, field, -1, $"the channel \"{c}\" must be a number from 0 to 1, found {Kind(x)}.");
                return f;
            }
            // Checked before the channels are read, so a misspelt name is reported itself and not
            // as a missing channel.
            foreach (var p in v.EnumerateObject())
                if (p.Name is not ("r" or "g" or "b" or "a"))
                    throw Fail(label, field, -1, $"\"{p.Name}\" is not a colour channel (r, g, b, a).");
            // Red, green and blue are required; alpha may be left out and is then 1, fully opaque.
            return new Color(Channel("r", 0, true), Channel("g", 0, true), Channel("b", 0, true), Channel("a", 1, false));
        }

        /// <summary>
        /// Gives both name and position, for example "ChampionData 'x' (champions[4])", so the
        /// entry can be found in the file either way.
        /// </summary>
        static string Label(string kind, string name, string list, int position) => $"{kind} '{name}' ({list}[{position}])";
        /// <summary>
        /// Words a link for the tree errors, where a null link is an expected case and is shown as
        /// empty.
        /// </summary>
        static string Name(DataAsset a) => a == null ? "empty" : $"'{a.name}'";

        /// <summary>
        /// Uses the codec's wording for JSON kinds, so errors from both readers describe a value
        /// alike.
        /// </summary>
        static string Kind(JsonElement v) => MapBonusCodec.Kind(v);
    }
}
