/*
 * Sends a named event to FirebaseUtilAndroid, or on iOS to an empty method that drops it.
 */
using Rampart.Shell.settings;
namespace Rampart.Shell.platform;

/// <summary>Firebase's named simple events.</summary>
public sealed class FirebaseUtilNew
{
    public static void Record_Simple(string eventName)
    {
        if (BuildPlatform.isIOS) FirebaseUtilIOS.Record_Simple(eventName);
        else FirebaseUtilAndroid.Record_Simple(eventName);
    }
}
