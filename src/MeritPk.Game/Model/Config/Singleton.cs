using System.Reflection;

namespace MeritPk.Game.Model.Config;

public interface ISingleton
{
    void OnSingletonInit();
}

/// <summary>
/// The base of a plain-class singleton: made on first use through T's non-public parameterless constructor,
/// then told once through <see cref="OnSingletonInit"/> before anyone sees it.
/// </summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    private static T? mInstance;
    private static readonly object mLock = new();

    protected Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            // Held across the hook, so a second first reader never sees a half-made instance.
            lock (mLock)
            {
                mInstance ??= SingletonCreator.CreateSingleton<T>();
                return mInstance;
            }
        }
    }

    public virtual void OnSingletonInit()
    {
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose() => mInstance = null;
}

public static class SingletonCreator
{
    public static T CreateSingleton<T>() where T : class, ISingleton
    {
        ConstructorInfo? constructor = Array.Find(
            typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic),
            static c => c.GetParameters().Length == 0)
            ?? throw new InvalidOperationException("Non-Public Constructor() not found! in " + typeof(T).FullName);
        var instance = (T)constructor.Invoke(BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
        instance.OnSingletonInit();
        return instance;
    }
}
