namespace Engine.Platform.Java;

/// <summary>
/// com.vorlune.android.ImagePicker: answers with the profile's "pick" paths, or as a cancelled pick (two nulls)
/// without one. The camera answers in the Java-object form of onPick, the photo library in the String form, so both
/// forms of the listener are exercised. A relative path names a file of the package folder.
/// </summary>
internal sealed class ImagePickerStandIn() : JavaStandIn("com.vorlune.android.ImagePicker")
{
    public override object? Invoke(JavaCall call)
    {
        var profilePick = call.Profile.Pick;
        var pick = profilePick is null ? null : new ChannelProfile.PickAnswer(InPackage(profilePick.Picked), InPackage(profilePick.Scaled));
        var listener = call.Listener(2);
        var delay = call.Profile.AnswerDelay;
        switch (call.Name)
        {
            case "pickFromCamera":
                JavaRuntime.Answer(listener, "onPick", delay, AsObject(pick?.Picked), AsObject(pick?.Scaled));
                return null;
            case "pickFromPhoto":
                JavaRuntime.Answer(listener, "onPick", delay, pick?.Picked, pick?.Scaled);
                return null;
            default:
                throw Unanswered(call);
        }
    }

    private static string? InPackage(string? path) =>
        string.IsNullOrEmpty(path) || Path.IsPathRooted(path) ? path : Path.Combine(Application.streamingAssetsPath, path);

    private static JavaPeer? AsObject(string? path) => path is null ? null : new JavaPeer(JavaContract.StringClass, path);
}
