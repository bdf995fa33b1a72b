using Engine;

namespace Quorva
{
    /// <summary>Keeps its object (and the object's root) alive across scene loads.</summary>
    public class KeepAcrossScenesObject : Behaviour
    {
        public override void Awake()
        {
            DontDestroyOnLoad(gameObject);
        }
    }
}
