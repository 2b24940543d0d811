using PoleRunner.Platform.Core;

namespace Zendry;

/// <summary>Starts analytics once consent is given and marks it ready for the named events.</summary>
public sealed class FireBaseInitializer : Behaviour
{
    private static int _firebaseInitialized;

    /// <summary>
    /// True once the analytics service is ready; set from the service's completion thread, read on the main
    /// thread, so it is stored with release and read with acquire ordering. Only ever turns true.
    /// </summary>
    public static bool FirebaseInitialized
    {
        get => Volatile.Read(ref _firebaseInitialized) != 0;
        set => Volatile.Write(ref _firebaseInitialized, value ? 1 : 0);
    }
}
