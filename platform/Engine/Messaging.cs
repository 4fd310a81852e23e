using System.Reflection;

namespace Quorindal.Engine;

/// <summary>Delivers a text to a named method of a named object, on the main thread.</summary>
public static class Messaging
{
    /// <summary>Queues the message; it is delivered in the frame loop. Safe from any thread.</summary>
    public static void Send(string objectName, string methodName, string text) =>
        FrameLoop.Context.Post(_ => Deliver(objectName, methodName, text), null);

    /// <summary>Delivers at once on the calling (main) thread; false when no object or method takes it.</summary>
    public static bool Deliver(string objectName, string methodName, string text)
    {
        var obj = EngineObject.Find(objectName);
        if (obj == null)
        {
            Log.Warning($"message to {objectName}.{methodName}: no such object");
            return false;
        }
        foreach (var component in obj.Components)
        {
            var method = component.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(string) });
            if (method == null) continue;
            try
            {
                method.Invoke(component, new object[] { text });
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Unhandled(e.InnerException);
            }
            return true;
        }
        Log.Warning($"message to {objectName}.{methodName}: no component has that method");
        return false;
    }
}
