using Quorindal.Engine;
using Quorindal.Engine.Window;

// Runs the client in its window on this desktop.
Log.OpenFile(Path.Combine(Device.PersistentDataPath, "client.log"));
Log.Info("client: persistent folder " + Device.PersistentDataPath);
using var window = new WindowHost("Quorindal");
window.Run();
