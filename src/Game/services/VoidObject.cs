namespace Mivo
{
    /// <summary>An empty component that only hosts chained routines (created on demand).</summary>
    public class VoidObject : global::Singleton<VoidObject>
    {
    }
}
