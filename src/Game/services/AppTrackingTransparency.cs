using System.Collections;
using Engine;

namespace Quorva.ATT
{
    /// <summary>
    /// The tracking-consent step. No platform of this edition asks for consent, so starting it only
    /// runs the consent wait (one frame) on the main-thread dispatcher; nothing depends on it.
    /// </summary>
    public class AppTrackingTransparency : Singleton<AppTrackingTransparency>, IService
    {
        /// <summary>True from the start of the consent wait until it has ended.</summary>
        public bool isWaiting { get; private set; }

        public void Initialize()
        {
            var routine = ConsentWait();
            void Step()
            {
                bool more;
                try { more = routine.MoveNext(); }
                catch (Exception e) { Log.Exception(e); more = false; }
                if (more) MainThread.Post(Step);
            }
            isWaiting = true;
            MainThread.Post(Step);
        }

        IEnumerator ConsentWait()
        {
            yield return null;
            isWaiting = false;
        }
    }
}
