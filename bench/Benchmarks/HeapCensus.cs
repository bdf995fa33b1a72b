/*
 * Estimates what each static field keeps alive. Take reads the static fields of the listed
 * assemblies and hands each value to Walk, which follows references and adds up counts and bytes;
 * Count files the same objects by type in the shared types dictionary. PrintGrowth then compares
 * two results of Take. Sizes come from fixed formulas, so they suit comparison better than
 * absolute figures.
 */
using System.Reflection;
using Engine;
using System.Runtime.CompilerServices;

namespace Benchmarks;

/// <summary>
/// A rough heap census by reflection: walks the object graph from every static field of the game's
/// assemblies (and R3's) and charges each object it reaches to the first root that reaches it, with an
/// estimated size, and counts the objects by type (scene objects by name, live or destroyed). Two
/// censuses compared show which static holder grew and with what.
/// </summary>
public static class HeapCensus
{
    /// <summary>
    /// Serves both tallies: root holds a static field's full name in Take's result, but a type or
    /// scene object label in types. The default value has zero counts, so a key's first sighting
    /// needs no special case.
    /// </summary>
    public readonly record struct Entry(string root, long objects, long bytes);

    static readonly string[] Assemblies = { "Engine", "Game", "Sdks", "GameDriver", "R3" };

    /// <summary>
    /// Describes the latest census only, because Take clears it first; copy it to compare two
    /// censuses.
    /// </summary>
    public static readonly Dictionary<string, Entry> types = new();

    /// <summary>
    /// A GameObject is filed twice, under its live or dead label and again under its type, so
    /// adding up all rows counts it double.
    /// </summary>
    static void Count(Type t, long bytes, object o = null)
    {
        if (o is GameObject go && !go.IsAlive())
        {
            string dk = "dead GameObject " + go.name + " (" + (go.scene?.name ?? "no scene") + ")";
            var de = types.GetValueOrDefault(dk);
            types[dk] = new Entry(dk, de.objects + 1, de.bytes + bytes);
        }
        if (o is GameObject lg && lg.IsAlive())
        {
            // Digits become # so that numbered objects share a row: "spinner 12" and "spinner 7"
            // both count as "spinner #".
            string lk = "live GameObject in " + (lg.scene?.name ?? "no scene") + ": " + System.Text.RegularExpressions.Regex.Replace(lg.name ?? "", "[0-9]+", "#");
            var le = types.GetValueOrDefault(lk);
            types[lk] = new Entry(lk, le.objects + 1, le.bytes + bytes);
        }
        string k = t.IsGenericType ? t.Name + "<" + string.Join(",", t.GetGenericArguments().Select(a => a.Name)) + ">" : t.Name;
        var e = types.GetValueOrDefault(k);
        types[k] = new Entry(k, e.objects + 1, e.bytes + bytes);
    }

    public static int LiveObjects() => types.Where(k => k.Key.StartsWith("live ")).Sum(k => (int)k.Value.objects);

    public static Dictionary<string, Entry> Take()
    {
        types.Clear();
        // Shared by all roots, so an object reachable from several is charged once, to the first
        // visited. A root whose objects were all taken earlier gets no entry.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var result = new Dictionary<string, Entry>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (Array.IndexOf(Assemblies, asm.GetName().Name) < 0) continue;
            // Hides the field of the same name inside this loop.
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                // An open generic type has no static storage to read until its type arguments are
                // known.
                if (type.ContainsGenericParameters) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPointer || f.IsLiteral) continue;
                    object value;
                    // Reading a static field can run its type's static constructor, which may
                    // throw; that field is then left out.
                    try { value = f.GetValue(null); } catch { continue; }
                    if (value == null || value.GetType().IsPrimitive) continue;
                    var (objects, bytes) = Walk(value, seen);
                    if (objects > 0) result[$"{type.FullName}.{f.Name}"] = new Entry($"{type.FullName}.{f.Name}", objects, bytes);
                }
            }
        }
        return result;
    }

    static readonly Dictionary<Type, FieldInfo[]> FieldsOf = new();

    static FieldInfo[] Fields(Type t)
    {
        if (FieldsOf.TryGetValue(t, out var fs)) return fs;
        var list = new List<FieldInfo>();
        // Climbs the base types one by one, because reflection on a derived type does not return
        // private fields declared in its bases.
        for (var b = t; b != null; b = b.BaseType)
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPointer) list.Add(f);
        return FieldsOf[t] = list.ToArray();
    }

    // The census's own records (reached through the soak's sample hook) are not counted.
    static bool Skip(object o) => o is Dictionary<string, Entry> || o is Type || o is MemberInfo || o is Assembly || o is Module || o is Thread ||
                                  o is System.Runtime.Serialization.ISerializable && o.GetType().Namespace?.StartsWith("System.Reflection") == true;

    /// <summary>
    /// Uses its own stack instead of recursion, so a long chain of references cannot overflow the
    /// call stack.
    /// </summary>
    static (long objects, long bytes) Walk(object start, HashSet<object> seen)
    {
        long objects = 0, bytes = 0;
        var stack = new Stack<object>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            object o = stack.Pop();
            // Marking objects as seen also ends cycles.
            if (o == null || Skip(o) || !seen.Add(o)) continue;
            var t = o.GetType();
            objects++;
            if (o is string s) { bytes += 22 + 2L * s.Length; Count(t, 22 + 2L * s.Length); continue; }
            if (o is Array a)
            {
                var et = t.GetElementType()!;
                // References count 8 bytes each, value types their real size: an int[10] gives 24
                // + 40 = 64, a string[10] gives 24 + 80 = 104.
                long ab = 24 + (long)a.Length * (et.IsValueType ? Math.Max(1, SizeOf(et)) : 8);
                bytes += ab; Count(t, ab);
                if (!et.IsPrimitive && !et.IsPointer && !et.IsEnum)
                {
                    if (et.IsValueType)
                    {
                        // Struct elements are already paid for in the array's size, so only the
                        // references inside them are followed.
                        var efs = Fields(et);
                        if (efs.Any(f => !f.FieldType.IsPrimitive))
                            foreach (var item in a) PushFields(item, efs, stack);
                    }
                    else foreach (var item in a) if (item != null) stack.Push(item);
                }
                continue;
            }
            var fs = Fields(t);
            // Every field counts as 8 bytes whatever its type, so an object with three fields is
            // charged 40.
            bytes += 16 + 8L * fs.Length; Count(t, 16 + 8L * fs.Length, o);
            PushFields(o, fs, stack);
        }
        return (objects, bytes);
    }

    static void PushFields(object o, FieldInfo[] fs, Stack<object> stack)
    {
        foreach (var f in fs)
        {
            if (f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
            object v;
            try { v = f.GetValue(o); } catch { continue; }
            if (v == null) continue;
            // Structs are opened in place and not counted as objects; only the references they
            // hold reach the stack.
            if (v.GetType().IsValueType)
            {
                var vfs = Fields(v.GetType());
                if (vfs.Any(x => !x.FieldType.IsPrimitive)) PushFields(v, vfs, stack);
            }
            else stack.Push(v);
        }
    }

    static int SizeOf(Type t)
    {
        // The type is known only at run time, so the generic method is built by reflection; if
        // that fails, 8 bytes is assumed.
        try { return (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!; }
        catch { return 8; }
    }

    /// <summary>Prints the roots that grew the most between two censuses.</summary>
    public static void PrintGrowth(Dictionary<string, Entry> before, Dictionary<string, Entry> after, int top, Action<string> print)
    {
        // The union keeps roots found in only one census, with the missing side as zero. Sorting
        // by absolute change lets a large shrinkage rank above a small growth.
        var rows = after.Keys.Union(before.Keys)
            .Select(k => (k, b: before.GetValueOrDefault(k), a: after.GetValueOrDefault(k)))
            .Select(r => (r.k, dObj: r.a.objects - r.b.objects, dBytes: r.a.bytes - r.b.bytes, r.a.bytes))
            .OrderByDescending(r => Math.Abs(r.dBytes)).Take(top);
        foreach (var r in rows) print($"    {r.dBytes / 1024.0,9:0.0} KB {r.dObj,8} objects  (now {r.bytes / 1024.0:0.0} KB)  {r.k}");
        print($"    total walked: {before.Values.Sum(e => e.bytes) / 1048576.0:0.00} MB -> {after.Values.Sum(e => e.bytes) / 1048576.0:0.00} MB");
    }
}
