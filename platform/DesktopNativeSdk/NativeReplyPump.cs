namespace Quorindal.Engine.Native;

/// <summary>Hands the desktop native SDK's queued replies to the listener object, one per frame.</summary>
internal sealed class NativeReplyPump : Component
{
    protected override void OnFrame() => DesktopNativeSdk.Instance.DeliverNext();
}
