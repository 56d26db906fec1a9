namespace Engine.Platform.Java;

/// <summary>
/// The Java classes of this application as the client sees them: the maker's classes behind the device, voice and
/// channel bridges, the player activity and the few system classes the client touches. "String" is java.lang.String;
/// every class also has what java.lang.Object has.
/// </summary>
internal static class JavaContractTable
{
    /// <summary>
    /// A line at the left margin opens a type, with its base after the colon, and the indented
    /// lines below are its members; "new" is a constructor, "field" a field, and a method's result
    /// precedes its name. The closing quotes set the margin, so their indentation is stripped from
    /// each line, and a "$" stays literal. Types must be exact: screenBrightness is a float, so
    /// JavaObject.Get&lt;double&gt; on it throws NoSuchFieldError. The two onPick overloads of
    /// ImagePickListener are told apart by argument type: strings select a C# method with string
    /// parameters, peers one with JavaObject parameters, while two nulls fit either.
    /// </summary>
    public const string Text = """
        class java.lang.Object
          String toString()
        interface java.lang.CharSequence
        class java.lang.String : java.lang.CharSequence
          new(String)
        interface java.lang.Runnable
          void run()

        class android.content.Context
        class android.app.Activity : android.content.Context
          android.view.Window getWindow()
          android.app.Application getApplication()
          void runOnUiThread(java.lang.Runnable)
        class engine.player.PlayerActivity : android.app.Activity
          field static android.app.Activity currentActivity
        class android.view.Window
          android.view.WindowManager$LayoutParams getAttributes()
          void setAttributes(android.view.WindowManager$LayoutParams)
        class android.view.WindowManager$LayoutParams
          field float screenBrightness
        class android.app.Application : android.content.Context
          java.lang.Object getSystemService(String)
        class android.app.ActivityManager
          android.os.Debug$MemoryInfo[] getProcessMemoryInfo(int[])
        class android.os.Debug$MemoryInfo
          int getTotalPss()
        class android.os.Process
          static int myPid()
        class android.widget.Toast
          field static int LENGTH_SHORT
          field static int LENGTH_LONG
          static android.widget.Toast makeText(android.content.Context, java.lang.CharSequence, int)
          void show()

        class com.vorlune.channel.ChannelAgent
          static com.vorlune.channel.ChannelAgent getInstance()
          void setEventListener(com.vorlune.channel.ChannelListener)
          String getChannelID()
          String getAgentID()
          String resAliasPathMap()
          String resEncryptKey()
          String getInitUrl()
          String getInitData()
          void initialize()
          void login(String)
          void logout(String)
          void reserve(String)
          void pay(String, String, String, double)
          void reportEnterZone(String)
          void reportCreateRole(String)
          void reportLoginRole(String)
          void reportLogoutRole(String)
          void reportLevelUp(String)
          void facebookActive(String)
          void DeleteSplash()
          void gameCommunity(String)
        interface com.vorlune.channel.ChannelListener
          void onInitialized(boolean)
          void onLogin(String)
          void onReserve(String)
          void onLogout()
          void onExit()
          void onPayCallback(boolean, String)

        class com.vorlune.android.AudioGvoice
          static void setListener(com.vorlune.android.AudioGvoiceListener)
          static void initGvoice(String, String, String, String, int)
          static void voiceToText(String)
          static void startRecorder()
          static boolean startRecorder2()
          static void stopRecorder()
          static void startPlay(String)
          static void stopPlay()
        interface com.vorlune.android.AudioGvoiceListener
          void onRecorderCallback(String, String)
          void onPlayerCallback()
          void onErrorCallback(String, String)
          void onSpeechToTextCallback(String, String)
          void onInitCallback(boolean, String)
        class com.vorlune.android.AudioPlayer
          static void setListener(com.vorlune.android.AudioPlayerListener)
          static void play(String)
          static void stop()
        interface com.vorlune.android.AudioPlayerListener
          void onComplete()
        class com.vorlune.android.AudioRecorder
          static void setListener(com.vorlune.android.AudioRecorderListener)
          static boolean start()
          static String stop()
          static boolean startRecorder()
          static void stopRecorder()
        interface com.vorlune.android.AudioRecorderListener
          void onComplete(boolean, int, String)

        class com.vorlune.android.DeviceTool
          static String getDeviceID()
          static String getVersion()
          static boolean getNetworkAccessibility()
          static void finish()
          static void setScreenBrightness(float)
          static float getScreenBrightness()
          static float getUserScreenBrightness()
          static float getNotchScreenHeight()
          static String getNotchScreenInfo()
          static String getObbFilePath()
          static boolean isEmulator()
          static String isEmulator2(String)
          static boolean isART64()
          static void restartApplication()
          static boolean UpdateApk(String)
          static void openWeb(String, int, String)
        class com.vorlune.android.ClipboardTool
          static void copyTextToClipboard(String)
          static String getTextClipboard()
        class com.vorlune.android.GameWebView
          static void open(String)
        class com.vorlune.android.DialogManager
          static void showMessage(String, String, String, com.vorlune.android.DialogListener)
          static void showConfirm(String, String, String, com.vorlune.android.DialogListener, String, com.vorlune.android.DialogListener)
        interface com.vorlune.android.DialogListener
          void onPick()
        class com.vorlune.android.ImagePicker
          static void pickFromCamera(int, int, com.vorlune.android.ImagePickListener)
          static void pickFromPhoto(int, int, com.vorlune.android.ImagePickListener)
        interface com.vorlune.android.ImagePickListener
          void onPick(java.lang.Object, java.lang.Object)
          void onPick(String, String)
        class com.vorlune.android.ImageTool
          static boolean isPhotoPurview()
          static void requestPhotoPurview(com.vorlune.android.CallBack)
          static void addToPhoto(String, com.vorlune.android.CallBack)
        interface com.vorlune.android.CallBack
          void onCallback(boolean, String)
        class com.vorlune.android.NetWorkState
          static void setListener(com.vorlune.android.NetWorkStateReceiverListener)
        interface com.vorlune.android.NetWorkStateReceiverListener
          void onComplete(int, String)
        class com.vorlune.android.LocalNotification
          static void SetNotification(int, long, String, String, String)
          static void SetRepeatingNotification(int, long, long, String, String, String)
          static void CancelNotification(int)
          static void CancelAllNotifications(int)
        """;
}
