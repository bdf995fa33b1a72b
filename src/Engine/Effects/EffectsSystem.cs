namespace Engine;

/// <summary>
/// Steps the particle systems that are playing or still have particles, and the trails. Runs in the
/// post-update stage after the animators, so effects started by animation events move in the same frame.
/// </summary>
internal sealed class EffectsSystem : IFrameSystem
{
    readonly List<ParticleSystem> systems = new();
    readonly List<TrailRenderer> trails = new();

    int reserved;

    // True once every trail has been stepped while nothing draws: each has dropped its points and keeps
    // none until drawing starts again, so the trails need no step until then or until one is added.
    bool trailsBare;

    /// <summary>Keeps a place in the step's list for one more particle system (made when the system wakes).</summary>
    public void Reserve()
    {
        reserved++;
        systems.EnsureCapacity(reserved);
    }

    public void Release()
    {
        if (reserved > 0) reserved--;
    }

    public void Add(ParticleSystem ps)
    {
        if (ps.systemIndex >= 0) return;
        ps.systemIndex = systems.Count;
        systems.Add(ps);
    }

    public void Add(TrailRenderer t)
    {
        if (t.systemIndex >= 0) return;
        t.systemIndex = trails.Count;
        trails.Add(t);
        trailsBare = false;
    }

    public void Tick()
    {
        // Each system steps and, once finished (or destroyed), drops out in the same pass, keeping the
        // order of the rest; one added meanwhile is kept for the next frame if it has anything to do.
        int n = systems.Count;
        int w = 0;
        for (int r = 0; r < systems.Count; r++)
        {
            var ps = systems[r];
            if (r < n)
            {
                try { ps.Tick(); } catch (Exception e) { Log.Exception(e); }
            }
            if (ps.destroyed || !ps.Alive) { ps.systemIndex = -1; continue; }
            // Moved only once one before it has dropped out (most frames none does).
            if (w != r) { ps.systemIndex = w; systems[w] = ps; }
            w++;
        }
        systems.RemoveRange(w, systems.Count - w);

        bool presenting = Runtime.Current.presenting;
        if (!presenting && trailsBare) return;
        w = 0;
        for (int r = 0; r < trails.Count; r++)
        {
            var t = trails[r];
            if (t.destroyed) { t.systemIndex = -1; continue; }
            try { t.Tick(); } catch (Exception e) { Log.Exception(e); }
            if (w != r) { t.systemIndex = w; trails[w] = t; }
            w++;
        }
        trails.RemoveRange(w, trails.Count - w);
        trailsBare = !presenting;
    }

    public int ActiveParticleSystems => systems.Count;

    public void CopyLive(List<ParticleSystem> into)
    {
        for (int i = 0; i < systems.Count; i++)
            if (!systems[i].destroyed && systems[i].Alive) into.Add(systems[i]);
    }
}
