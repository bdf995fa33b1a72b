using Engine;

namespace Quorva
{
    /// <summary>A dormant service for a second attribution service; nothing in the game starts it.</summary>
    public class AdjustManager : Singleton<AdjustManager>, IService
    {
        public void Initialize()
        {
            Log.Info("Initialize " + GetType().FullName);
        }
    }
}
