namespace Engine;

/// <summary>What the shipped, natively compiled program keeps of the game's code.</summary>
public static class NativeBuild
{
    /// <summary>
    /// Why reflection over the game's types works in the native build: its assemblies are not trimmed
    /// (TrimMode partial in the program's project), so every type and member is there at run time.
    /// </summary>
    public const string KeptWhole = "The game's own assemblies are kept whole in the native build (TrimMode partial), so their members are all there at run time.";
}
