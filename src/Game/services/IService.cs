using System.Collections;

namespace Quorva
{
    /// <summary>A service that the start-up component can start.</summary>
    public interface IService
    {
        void Initialize();
    }

    /// <summary>
    /// A service instance that lives for the whole process: the service registry keeps it through its
    /// resets at scene unloads. <see cref="HandleNewSceneLoaded"/> is a routine the registry may run on
    /// the instance after a new scene has loaded.
    /// </summary>
    public interface IMultiSceneSingleton
    {
        IEnumerator HandleNewSceneLoaded();
    }
}
