/*
 * Keeps flat lists of registered objects and components and drives their callbacks once per frame.
 * RunFrame makes the calls, while destruction is only queued by RequestDestroy and carried out in
 * EndFrame, so objects stay in the lists while components run. Callbacks go through Guard, so one
 * that throws does not keep the rest from running.
 */
namespace Quorindal.Engine;

/// <summary>The live objects and components that the frame loop calls.</summary>
public static class Scene
{
    private static readonly List<EngineObject> Objects = new();
    private static readonly List<Component> Components = new();
    private static readonly List<EngineObject> DestroyRequests = new();

    public static IReadOnlyList<EngineObject> All => Objects;

    internal static void Register(EngineObject obj) => Objects.Add(obj);

    internal static void ComponentAdded(Component component) => Components.Add(component);

    /// <summary>
    /// With duplicate names the object registered first wins.
    /// </summary>
    internal static EngineObject? Find(string name) => Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name);

    internal static void RequestDestroy(EngineObject obj)
    {
        if (!obj.IsDestroyed && !DestroyRequests.Contains(obj)) DestroyRequests.Add(obj);
    }

    /// <summary>First-frame calls for new components, then the per-frame call of every live component.</summary>
    internal static void RunFrame()
    {
        // Iterates a copy, since a callback may add components. One added here gets its
        // first-frame call in the next RunFrame, and the loop below skips it because Started is
        // still false.
        foreach (var c in Components.ToArray())
        {
            if (c.Started || c.IsDestroyed) continue;
            // Set before the call, so a first frame that throws is not repeated.
            c.Started = true;
            Guard(c.OnFirstFrame);
        }
        foreach (var c in Components.ToArray())
        {
            if (c.Started && !c.IsDestroyed) Guard(c.OnFrame);
        }
    }

    /// <summary>Applies the destruction requested during the frame.</summary>
    internal static void EndFrame()
    {
        // Repeats because OnDestroyed may request more destruction, which then happens in this
        // same call.
        while (DestroyRequests.Count > 0)
        {
            var batch = DestroyRequests.ToArray();
            DestroyRequests.Clear();
            foreach (var obj in batch)
            {
                // An object that requests its own destruction again from OnDestroyed is queued
                // twice, as its flag is not yet set; the second pass skips it here.
                if (obj.IsDestroyed) continue;
                foreach (var c in obj.Components) Guard(c.OnDestroyed);
                obj.IsDestroyed = true;
                Objects.Remove(obj);
                Components.RemoveAll(c => c.Owner == obj);
            }
        }
    }

    internal static void Reset()
    {
        // Marks objects so that references held elsewhere see them as gone; OnDestroyed is not
        // called.
        foreach (var obj in Objects) obj.IsDestroyed = true;
        Objects.Clear();
        Components.Clear();
        DestroyRequests.Clear();
    }

    private static void Guard(Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Unhandled(e); }
    }
}
