using Tideline.Engine;

namespace CoreBase
{
    /// <summary>A locked singleton found in the scene or created as "(singleton) " + full type name, kept across loads.</summary>
    public class Singleton<T> : Component where T : Component, new()
    {
        static T? _instance;
        static readonly object _lock = new();
        static bool applicationIsQuitting;

        public static T Instance
        {
            get
            {
                lock (_lock)
                {
                    if (EngineObject.IsUnset(_instance))
                    {
                        var found = SceneObject.FindAllComponents<T>();
                        _instance = found.Count > 0 ? found[0] : null;
                        if (found.Count <= 1 && EngineObject.IsUnset(_instance))
                        {
                            var obj = new SceneObject("(singleton) " + typeof(T).FullName);
                            _instance = obj.AddComponent<T>();
                            SceneObject.KeepAcrossLoads(obj);
                        }
                    }
                    return _instance!;
                }
            }
        }

        public static bool IsDestroy() => applicationIsQuitting;

        protected override void OnDestroying() => applicationIsQuitting = true;
    }

    /// <summary>A singleton whose objects all survive scene loads; the one it creates lives under "Boot".</summary>
    public class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
    {
        static T? mInstance;

        public static T Instance
        {
            get
            {
                if (EngineObject.IsUnset(mInstance))
                    mInstance = SceneObject.FindComponent<T>();
                if (EngineObject.IsUnset(mInstance))
                {
                    var obj = new SceneObject(typeof(T).Name);
                    mInstance = obj.AddComponent<T>();
                    var boot = SceneObject.Find("Boot");
                    if (boot is null)
                    {
                        boot = new SceneObject("Boot");
                        SceneObject.KeepAcrossLoads(boot);
                    }
                    obj.Transform.SetParent(boot.Transform, false);
                }
                return mInstance!;
            }
        }

        protected override void OnCreated()
        {
            if (EngineObject.IsUnset(mInstance)) mInstance = (T)this;
            SceneObject.KeepAcrossLoads(SceneObject);
            Init();
        }

        public virtual void Startup() { }
        public virtual void Init() { }
        public virtual void Dispose() { }

        public void DestroySelf()
        {
            Dispose();
            mInstance = null;
            EngineObject.Destroy(SceneObject);
        }
    }
}

namespace ManagerBase
{
    /// <summary>A plain scene singleton: found or created, dying with its scene.</summary>
    public class ManagerBase<T> : Component where T : Component, new()
    {
        static T? _instance;

        public static T Instance
        {
            get
            {
                if (EngineObject.IsUnset(_instance))
                    _instance = SceneObject.FindComponent<T>();
                if (EngineObject.IsUnset(_instance))
                    _instance = new SceneObject(typeof(T).Name).AddComponent<T>();
                return _instance!;
            }
        }
    }
}
