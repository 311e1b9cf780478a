/// <summary>The tear-down hook of managers, stacks and gesture sets.</summary>
public interface IDestroy
{
    void OnDestroy();
}

/// <summary>Lazily created single instance of the asset side (loader, module manager).</summary>
public class Singleton<T>
    where T : class, new()
{
    private static T? instance;

    public static T Instance => instance ??= new T();

    /// <summary>Forgets the instance (tests that start the client more than once).</summary>
    internal static void ResetForTests() => instance = null;
}

namespace HotFix
{
    /// <summary>
    /// Single instance of a game manager: made by an explicit Create, asked for through Instance
    /// (which never creates), torn down by Destroy.
    /// </summary>
    public class Singleton<T>
        where T : class, IDestroy, new()
    {
        private static T? instance;

        public static T Create()
        {
            if (instance != null)
            {
                FrameworkLog.Warning("类型 " + typeof(T).Name + " 实例已经存在！");
                instance.OnDestroy();
            }
            instance = new T();
            return instance;
        }

        public static T Instance => instance ?? throw new Exception("类型 " + typeof(T).Name + " 实例不存在！");

        public static void Destroy()
        {
            if (instance == null)
            {
                throw new Exception("类型 " + typeof(T).Name + " 实例不存在,无法销毁！");
            }
            instance.OnDestroy();
            instance = null;
        }

        public static bool Exsit() => instance != null;

        /// <summary>Forgets the instance without tearing it down (tests that start the client more than once).</summary>
        internal static void ResetForTests() => instance = null;
    }
}
