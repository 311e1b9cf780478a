using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Storage;
using HotFix.DB;

namespace HotFix;

/// <summary>
/// Wires the client into a running host: asset decoders, the save store behind the player
/// preferences, the main camera, and the start-up object whose start routine runs the chain.
/// </summary>
public static class ClientBoot
{
    public static Main Start(GameHost host, Action? quit = null)
    {
        var context = ClientContext.Current;
        EngineAssets.Register(host);
        context.Model.InteractInit ??= Home.InteractMgr.Init;
        FirstTime.Register();
        context.Model.Prefs ??= new SavedPrefs(SaveStore.Default);
        context.Framework.MainCamera = new EngineCamera(host);
        if (quit != null)
        {
            context.Framework.QuitApplication = quit;
        }
        var node = host.CreateNode("Main");
        return node.AddComponent<Main>();
    }

    /// <summary>Player preferences kept in the save store under their own keys.</summary>
    private sealed class SavedPrefs(SaveStore store) : IPlayerPrefs
    {
        public bool TryGetFloat(string key, out float value)
        {
            if (store.TryGet<float>(key, out var v))
            {
                value = v;
                return true;
            }
            value = 0;
            return false;
        }

        public void SetFloat(string key, float value) => store.Set(key, value);
    }

    /// <summary>The engine's main camera, made on first use when the scene has none.</summary>
    private sealed class EngineCamera(GameHost host) : IMainCamera
    {
        private Engine.World.Camera Camera
        {
            get
            {
                var cam = Engine.World.Camera.MainOf(host);
                if (cam == null)
                {
                    cam = host.CreateNode("Main Camera").AddComponent<Engine.World.Camera>();
                }
                // The houses and the map are framed for the reference screen: a narrower window shows
                // all of that width and more sky and floor, never less of the house.
                cam.MinAspect = host.ReferenceResolution.X / host.ReferenceResolution.Y;
                return cam;
            }
        }

        public Vector3 Position
        {
            get => Camera.Node.Position;
            set => Camera.Node.Position = value;
        }

        public float OrthographicSize
        {
            get => Camera.OrthographicSize;
            set => Camera.OrthographicSize = value;
        }

        public float Aspect => Camera.Aspect;

        public float ScreenWidth => host.ScreenWidth;

        public float ScreenHeight => host.ScreenHeight;

        public Vector3 ScreenToWorldPoint(Vector3 screen) => Camera.ScreenToWorldPoint(screen);
    }
}
