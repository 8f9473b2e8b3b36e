namespace Rampart.Shell.platform;

/// <summary>Firebase on iOS: the same operations, reporting nothing.</summary>
public static class FirebaseUtilIOS
{
    public static void Init() { }
    public static void Record_Tutorial_Complete(int step) { }
    public static void Record_Simple(string eventName) { }
}
