/*
 * Declares, type by type, what Lua scripts can touch of the C# shell, and hands it to the Lua side
 * as one shared list. Classes is the way in: its first read passes the records yielded by Entries
 * to a LuaClassList, and later reads return that stored object. In the table, Of offers a type
 * with just the members named, All offers its whole surface, Named also gives the script-side
 * name, and Extensions offers the extension methods of a static class. The compiler checks the
 * types but not the member strings, so renaming a listed C# member needs the same change here and
 * in the scripts that use it.
 */
using System.Numerics;
using Platform.Lua;

/// <summary>
/// The scripts' whole view of the shell: every class they can reach and which of its members. A class
/// joins by an entry here; it is built into a state only when a script first uses it.
/// </summary>
public static class LuaBinds
{
    /// <summary>
    /// Null until the first read of Classes, so read it through that property. EnsureInitialized
    /// publishes the list atomically: two threads that both find null may both run the factory, but
    /// one result is stored and both callers get that one. If the factory throws, the field stays
    /// null and the next read tries again.
    /// </summary>
    private static LuaClassList? s_classes;

    // Made once even when the start's warm-up thread asks for it at the same time as the main thread.
    public static LuaClassList Classes => LazyInitializer.EnsureInitialized(ref s_classes, static () => new LuaClassList(Entries()));

    /// <summary>
    /// An iterator: calling it runs none of the body, and each enumeration walks the table from the
    /// top and makes new LuaClass objects. The body reads no fields and has no conditions, which
    /// matters because two threads may walk their own copies at once. An entry that depended on
    /// start-up state would be frozen at whatever the first read of Classes saw.
    /// </summary>
    private static IEnumerable<LuaClass> Entries()
    {
        // Engine kinds.
        yield return LuaClass.Of(typeof(EngineObject), "Name", "Destroy", "DestroyImmediate");
        // With Named, the first string is the name scripts use and the member names start after
        // it. Leaving it out would turn "AddComponent" into the class name.
        yield return LuaClass.Named(typeof(SceneObject), "SceneObject", "AddComponent", "GetComponent", "GetComponents",
            "GetComponentsInChildren", "GetComponentInParent", "Components", "HideFlags", "Scene");
        // Later component entries such as Image and Text do not list these two again, so dropping
        // one here leaves no entry that names it.
        yield return LuaClass.Of(typeof(Component), "SceneObject", "Transform");
        yield return LuaClass.Of(typeof(Behaviour), "Enabled", "IsActiveAndEnabled");
        yield return LuaClass.Of(typeof(Transform), "Parent", "SetParent", "ChildCount", "GetChild", "Find", "Root",
            "Position", "LocalPosition", "LocalScale", "GetSiblingIndex", "SetSiblingIndex", "SetAsLastSibling", "SetAsFirstSibling");
        yield return LuaClass.Of(typeof(RectTransform), "Axis", "AnchorMin", "AnchorMax", "Pivot", "AnchoredPosition", "SizeDelta",
            "Size", "OffsetMin", "OffsetMax", "SetSizeWithCurrentAnchors");
        yield return LuaClass.Of(typeof(Canvas), "SortingOrder", "OverrideSorting", "RenderMode");
        yield return LuaClass.Of(typeof(Graphic), "Color", "RaycastTarget");
        yield return LuaClass.Of(typeof(Image), "Sprite", "FillAmount");
        yield return LuaClass.Of(typeof(Text), "Content", "FontSize", "Alignment");
        yield return LuaClass.All(typeof(TextAnchor));
        // Asset kinds: their class tables name the type of a load.
        yield return LuaClass.Of(typeof(Sprite));
        yield return LuaClass.Of(typeof(ObjectTemplate));
        yield return LuaClass.Of(typeof(AudioClip));
        yield return LuaClass.Of(typeof(TextAsset));
        yield return LuaClass.Of(typeof(Color), "New", "R", "G", "B", "A");
        // System.Numerics vectors have no member called New, so "New" in these lists is not an
        // ordinary member name: it stands for making a value from a script. X and Y are the real
        // field names, and their capitals count in Lua as they do in C#.
        yield return LuaClass.Of(typeof(Vector2), "New", "X", "Y");
        yield return LuaClass.Of(typeof(Vector3), "New", "X", "Y", "Z");
        yield return LuaClass.Of(typeof(Tween), "Stop", "Complete", "Pause", "Play", "Restart", "IsPlaying", "IsActive", "OnComplete");
        yield return LuaClass.Of(typeof(Prefs), "GetInt", "SetInt", "GetString", "SetString", "HasKey", "Save");
        yield return LuaClass.Of(typeof(LuaEngineKinds), "FindActive");
        // The same type is entered twice on purpose: the entry above makes FindActive callable on
        // the class itself, while this one offers its extension methods on the objects they
        // extend. Removing either as a duplicate would lose that half.
        yield return LuaClass.Extensions(typeof(LuaEngineKinds));

        // The Lua bridge.
        yield return LuaClass.All(typeof(LuaMgr));
        // Each string has to match both the C# member and the spelling in the scripts. Names such
        // as CancleLoadingResource therefore cannot be respelled here alone; the member, this
        // entry and the scripts have to change together.
        yield return LuaClass.Of(typeof(LuaComponent), "Init", "Reload", "LuaScriptIns", "LoadSpriteRes", "LoadTemplateRes",
            "LoadInstantiateTemplateRes", "ReleaseResource", "CancleLoadingResource", "GetRegisteredRequestId", "Awake",
            "LuaScript", "LuaClass", "RefComponent", "stringGetOpenDict", "paramObjs");
        yield return LuaClass.Of(typeof(LuaViewBaseComponent), "RefTable", "LuaComponent");

        // Engine foundation and asset framework.
        yield return LuaClass.All(typeof(EngineGlobal));
        yield return LuaClass.Of(typeof(VelmObject), "New");
        yield return LuaClass.All(typeof(VTimer));
        yield return LuaClass.All(typeof(VTimer.TimerInfo));
        yield return LuaClass.All(typeof(VUtil));
        // A name after an All entry is an exception held back from scripts, the opposite of its
        // meaning after Of. All also follows the C# type: a new public helper in VFileUtil becomes
        // reachable from scripts with no edit here, whereas a new member of an Of type stays
        // hidden until it is named.
        yield return LuaClass.All(typeof(VFileUtil), "WWWCopyFileCoroutine");
        yield return LuaClass.All(typeof(VFileLogger), "HandleLog");
        yield return LuaClass.All(typeof(VCompress));
        yield return LuaClass.All(typeof(HttpUtil));
        yield return LuaClass.All(typeof(LoadManager));
        yield return LuaClass.Of(typeof(PoolManager), "Instance", "Init", "Spawn", "SpawnAsync", "SpawnTemplate", "SpawnTemplateAsync",
            "Free", "ReleasePool", "OnDestroy", "objRoot", "_registeredRequestId");
        // The settings come in parallel sets: SE, BGM and Voice each have Volume and Mute, plus a
        // Changed name for both. As this is an Of entry, a further channel would need its whole
        // set added by hand.
        yield return LuaClass.Of(typeof(AudioManager), "Instance", "Init", "PlayBGM", "PlayBGMWithClip", "StopBGMWithTrack",
            "StopBGMWithKey", "PauseBGM", "ResumBGM", "StopAllBGM", "PlaySound", "PlaySoundWithClip", "PlayUIAudio", "StopSE",
            "StopAllSE", "PlayVoice", "PlayVoiceWithClip", "StopVoice", "StopAllVoice", "ReleaseAudio", "GetAudioLength", "clear",
            "OnClear", "spatialBlend", "maxDistanceSE", "rolloffMode", "bgmTrack", "soundTrack", "voiceTrack", "BGM_Weight",
            "Sound_Weight", "Voice_Weight", "WeightChangeTime", "soundSpeed", "SEVolume", "SEMute", "BGMVolume", "BGMMute",
            "VoiceVolume", "VoiceMute", "SEVolumeChanged", "SEMuteChanged", "BGMVolumeChanged", "BGMMuteChanged",
            "VoiceVolumeChanged", "VoiceMuteChanged");
        yield return LuaClass.Of(typeof(UIManager), "Instance", "Init", "ChangeToUIMode", "ChangeToSceneMode", "ChangeToFakeSceneMode",
            "ExitSceneMode", "TryCreateUIRoot", "SetLayerMask", "EnableInput", "ForceEnableInput", "ResetInput", "CreateTmpCamera",
            "ReleaseTmpCamera", "sceneRoot", "sceneCanvas", "sceneCamera", "hudCamera", "uiRoot", "uiCanvas", "uiCamera",
            "DesignWidth", "DesignHeight", "startLoaderFunc", "endLoaderFunc", "debug", "LoadUI", "LoadHostUI", "LoadUISync",
            "LoadSubUI", "LoadSubUISync", "AddUI", "FindUI", "MoveToTop", "PushUIToFront", "remove", "clear", "clearAllUI",
            "clearAllHostUI", "GetUIRoot", "SetCanvasRootPadding", "CheckDeviceNeedSetPadding", "GetTopRaycastByPosition", "GraphicFade");
        // The shared object is called Inst here, Instance on most managers and instance on
        // ConnectionManager. Scripts must use the exact form, so making them uniform would break
        // their callers.
        yield return LuaClass.Of(typeof(AutoAdjustCanvasRoot), "Inst", "Padding", "SetPercent", "SetVerticalPadding");
        yield return LuaClass.Of(typeof(UIAudio), "click", "longPress");
        // An entry without member names still has a use: it makes the type itself known to
        // scripts, for instance to name a component kind. Deleting it as empty would take the
        // class out of their reach.
        yield return LuaClass.Of(typeof(DontFade));
        yield return LuaClass.Of(typeof(DecompressRoot));
        yield return LuaClass.Of(typeof(CoroutineManager), "Instance");

        // UI utilities for scripts.
        yield return LuaClass.Extensions(typeof(MyExtensions), "SetParent", "AddChild", "GetOrAddComponent", "SetToAlpha", "SetToColor",
            "FadeIn", "FadeTo", "FadeOut", "FadeInOut", "StopFadeInOut", "AddComponentLua", "GetComponentLua", "DDDDXXX", "SetAction",
            "Identity", "FindInChild", "FindAllChildrenWithName", "FindFirstChildWithName", "DoMoveDeltaX", "DoMoveDeltaY", "DoMoveToX",
            "DoMoveToY", "SetSize", "setPivot", "setAnchorMin", "setAnchorMax", "SetAlpha", "SetUserData", "GetUserData", "DoText");
        yield return LuaClass.Of(typeof(FadeToThisAlpha), "ToAlpha");
        yield return LuaClass.Of(typeof(FadeInOut), "Interval", "RealTime");

        // Lists, tabs and the map view.
        yield return LuaClass.Of(typeof(ScrollView), "Content", "Viewport", "Horizontal", "Vertical", "NormalizedPosition", "ValueChanged");
        yield return LuaClass.Of(typeof(Toggle), "IsOn", "Group", "Checkmark", "SetOnQuietly", "ValueChanged");
        yield return LuaClass.Of(typeof(ToggleGroup), "AllowSwitchOff");
        // Reflection calls each closed form of this generic UiEvent`1, which is neither unique nor
        // a valid Lua identifier. The bool, Vector2 and float forms therefore get names of their
        // own. An event with another argument type needs another Named entry, with a name not yet
        // taken.
        yield return LuaClass.Named(typeof(UiEvent<bool>), "BoolEvent", "Clear");
        yield return LuaClass.Named(typeof(UiEvent<Vector2>), "Vector2Event", "Clear");
        yield return LuaClass.Of(typeof(Slider), "Value", "MinValue", "MaxValue", "Fill", "Handle", "SetValueQuietly", "ValueChanged");
        yield return LuaClass.Named(typeof(UiEvent<float>), "FloatEvent", "Clear");
        yield return LuaClass.Of(typeof(RectMask2D));
        // Case separates different things here: alignment is a member and Alignment another, and
        // onUpdateItem is the slot on the table while OnUpdateItem is the nested type entered
        // below.
        yield return LuaClass.Of(typeof(UTableView), "onUpdateItem", "getCellSize", "getNumberOfCells", "getCustomCellPosition",
            "ConstraintCount", "initIndex", "alignment", "ConstantCellSize", "cellWidth", "cellHeight", "LeftPadding", "RightPadding",
            "TopPadding", "BottomPadding", "isHorizontal", "ReloadData", "resetConnner", "clear", "OnClear", "DirectionType", "Alignment");
        // The four nested types from here on offer only New, so that a script can make the value
        // it puts into the matching lower-case member of UTableView, such as onUpdateItem.
        yield return LuaClass.Of(typeof(UTableView.OnUpdateItem), "New");
        yield return LuaClass.Of(typeof(UTableView.GetCellSize), "New");
        yield return LuaClass.Of(typeof(UTableView.GetNumberOfCells), "New");
        yield return LuaClass.Of(typeof(UTableView.GetCustomCellPosition), "New");
        yield return LuaClass.Of(typeof(UTableCell), "rectTrans", "startPos", "maxWidth", "maxHeight", "index", "row", "col", "rowCol");
        yield return LuaClass.Of(typeof(TabToggle), "AllToggles", "RelativeNode");
        yield return LuaClass.Of(typeof(TabToggleGroup), "ActiveToggle", "GetActiveToggle", "GetCurrToggleName");
        yield return LuaClass.Of(typeof(ToggleGroupInfo), "CurrToggle", "Toggles");
        yield return LuaClass.Of(typeof(MultiObjectToggle), "SelectedIndex", "Selectables", "OnSelected", "OnCheckSelect", "Select");
        yield return LuaClass.Of(typeof(MapScrollController), "DoScale", "CalcMinScale", "ToMinScale", "maxScale", "disToScale", "CanScale");

        // Scene transitions.
        yield return LuaClass.Of(typeof(SMSceneManager), "Instance", "LuaInstance", "Init", "TransitionTemplate", "LoadScreen",
            "defaultTransitionTemplate");
        yield return LuaClass.Of(typeof(SMTransition), "state", "loadAsync", "screenId", "actionSceneLoading", "actionSceneLoaded",
            "waitLoad", "isLoading");
        yield return LuaClass.All(typeof(SMTransitionState));

        // Clicks, gestures and touch input.
        yield return LuaClass.Of(typeof(VClick), "BlockClick", "ClickUpdate", "CanClick", "SetPressTime", "OnPointerDown", "clear",
            "OnClear", "onClick", "onLongpress", "onUp", "onDown", "onPressDrag", "onBeginDrag", "onDrag", "onEndDrag",
            "onLongPressClick", "onBeginGesture", "onGesture", "onGuideFinish", "onGuideTrigger", "threshold", "pressTime", "isBtn",
            "targetCamera", "interactable", "Gesture");
        yield return LuaClass.All(typeof(TouchState));
        yield return LuaClass.All(typeof(UserInput));
        yield return LuaClass.Of(typeof(GameInput), "Instance", "UserInput", "MouseDown", "MouseMove", "MouseUp", "CastEnd", "Slash");
        yield return LuaClass.Of(typeof(BaseTouchInput));
        // The on… names are handler slots and the On… names are the pointer and selection methods.
        // ChatTest shows the usual path: Get(button) returns the listener, then onClick is
        // assigned a handler taking two arguments. That is a plain assignment, so it replaces the
        // handler set before.
        yield return LuaClass.Of(typeof(EventTriggerListener), "Get", "onClick", "onDown", "onUp", "onEnter", "onExit", "onBeginDrag",
            "onDrag", "onEndDrag", "onCancel", "onSelect", "onUpdateSelect", "OnPointerEnter", "OnPointerExit", "OnDrag",
            "OnPointerDown", "OnPointerUp", "OnPointerClick", "OnSelect", "OnUpdateSelected", "OnBeginDrag", "OnEndDrag", "OnCancel");

        // Start-up and hot update.
        yield return LuaClass.Of(typeof(GameMain), "Instance", "GameStart", "Restart", "LuaError", "RestartApp", "clearCacheAndRestart",
            "tryClearCacheAndRestart", "setScirptAB", "getScriptAB", "Init", "OnDestroy", "SetWebCDN", "BuglyPrintLog",
            "onQuit", "onFocus", "onPause", "onLuaDestroy", "OnlineMode");
        // ScriptCode1 to ScriptCode6 are held back from scripts; the rest of the class is offered,
        // including the install paths that InstallRepair reads, such as RootPath and BundlePath. A
        // public member added to UpdateManager is exposed too unless it is named here.
        yield return LuaClass.All(typeof(UpdateManager), "ScriptCode1", "ScriptCode2", "ScriptCode3", "ScriptCode4", "ScriptCode5", "ScriptCode6");
        // Nested types are not covered by the entry of the class around them, so each one that
        // scripts handle has its own line.
        yield return LuaClass.All(typeof(UpdateManager.UpdateFileList));
        // InstallRepair finds a file by this unit's name, compares its hash and skips units marked
        // delete. It also allows for null units in a list, and a script walking UpdateList should
        // do the same.
        yield return LuaClass.All(typeof(UpdateManager.UpdateFileUnit));
        yield return LuaClass.All(typeof(UpdateManager.ConfigSrcData));
        yield return LuaClass.All(typeof(UpdateManager.ConfigSrc));
        yield return LuaClass.All(typeof(UpdateManager.ConfigSrcUtil));

        // Device services.
        yield return LuaClass.All(typeof(NativeInfo));
        yield return LuaClass.All(typeof(VShareUtil));

        // Publisher SDK, adverts and payments.
        yield return LuaClass.Of(typeof(VParvoSdk), "Instance", "Login", "Logout", "ShowBallMenu", "HideBallMenu", "Pay", "CreateRole",
            "LoginRole", "UpgradeRole", "DeleteAccount", "GuideEnd", "BatchQueryProductDetails", "CanLargePay", "SetParvoListener");
        yield return LuaClass.All(typeof(ParvoLoginParams));
        yield return LuaClass.All(typeof(ParvoRoleInfo));
        yield return LuaClass.All(typeof(OrderInfo));
        yield return LuaClass.Of(typeof(VParvoSDKListener), "onAgreePrivacy", "onLoginSuccess", "onLogout", "onChangeAccount",
            "onDeleteAccount", "onExit", "onPaySuccess", "onPayFailure", "onBatchQueryProductDetailsSuccess", "onBatchQueryProductDetailsFailure");
        yield return LuaClass.Of(typeof(ParvoSdkHandler), "OnLoginSuccess", "OnLogoutSuccess", "OnExit", "OnPaySuccess", "OnPayFailed",
            "OnDeleteAccount", "OnBatchQueryProductDetailsSuccess", "OnBatchQueryProductDetailsFailure");
        yield return LuaClass.Of(typeof(VAdManager), "Instance", "AdState", "AddCallback", "LoadRewardAd", "RemoveAd", "IsRewardAdLoaded",
            "IsAnyRewardAdLoaded", "ShowRewardAd", "ShowAnyRewardAd", "Init", "MoPubInit", "CacheRewardAd");
        yield return LuaClass.All(typeof(VAdManager.AdInfo));
        yield return LuaClass.Of(typeof(PayManager), "Instance", "Awake", "init", "AliPay", "WXPay", "IsWechatInstalled", "PayResult",
            "clear", "OnDestroy", "payResult");
        // No conditional compilation surrounds the payment classes, so each type named here must
        // exist in every build that compiles this table, whatever platform its name suggests. They
        // list no members.
        yield return LuaClass.Of(typeof(AliPayInterfaceAndroid));
        yield return LuaClass.Of(typeof(AliPayInterfaceAndroid.SDKAndroidListener));
        yield return LuaClass.Of(typeof(WXPayInterfaceAndroid));
        yield return LuaClass.Of(typeof(WXPayInterfaceAndroid.SDKWXAndroidListener));
        yield return LuaClass.Of(typeof(HuaWeiPurchaseManager));
        yield return LuaClass.Of(typeof(WXPayInterfaceIOS));
        yield return LuaClass.Of(typeof(AliWebGLMiniManager));
        yield return LuaClass.Of(typeof(TiktokWebGLMiniManager));
        // Rich text and the chat input.
        yield return LuaClass.All(typeof(MyRichText.RichText), "PendingItems", "createText", "LoadSprite", "loadFont", "init",
            "isLoadingImg", "isLoadingFont", "Start", "Update", "OnDestroy");
        yield return LuaClass.All(typeof(MyRichText.RichText.AligmentH));
        yield return LuaClass.All(typeof(MyRichText.RichText.AligmentV));
        yield return LuaClass.All(typeof(MyRichText.RichText.DeleteRicheText));
        yield return LuaClass.All(typeof(MyRichText.RichScrollText), "scrollRect", "content", "richText", "Awake", "Start");
        // A second extension entry for MyExtensions, which already has one under the UI utilities.
        // The two lists share no names; before adding one here, check that it is not in the other.
        yield return LuaClass.Extensions(typeof(MyExtensions), "AddColorTexts", "AddColorTextsDefault", "AppendLine");
        yield return LuaClass.All(typeof(MyRichText.RichItem));
        yield return LuaClass.All(typeof(MyRichText.RichItemText));
        yield return LuaClass.All(typeof(MyRichText.RichItemType));
        yield return LuaClass.Of(typeof(MyRichText.EmojiInput), "StringToUnicode2", "AddPatterns", "ClearPatterns", "AddEmojiCode",
            "ClearEmoji", "input", "lastStr");
        yield return LuaClass.Of(typeof(MyRichText.RichEditorBox), "AddLinkItem", "Clear", "AddImgItem", "GetText", "GetContent",
            "FontName", "FontStyle", "FontSize", "FontColor");
        // The game-server connection.
        yield return LuaClass.Of(typeof(NetHandler2), "New", "Connect", "QueueSend", "QueueSendWithSession", "Send", "Update",
            "RegisterProc", "UnRegisterProc", "RegisterDisconnect", "UnRegisterDisconnect", "Reset", "Disconnect", "SocketShutdown",
            "ReConnect", "SetConnectTimeOut", "Start", "OnDestroy", "OnConnect", "OnDisconnect", "OnRecv", "OnError", "OnClose",
            "MsgEnum", "ConnectTimeOut", "Netstate", "HandlerName", "LastError", "NetState2");
        yield return LuaClass.All(typeof(Protocol));

        // UI connection lines.
        yield return LuaClass.Of(typeof(Connection), "target", "points", "positions", "ShowBezierPoint", "line", "isValid", "Match",
            "Contains", "GetIndex", "SetTargets", "RefreshConnection", "GetBezierPoint", "BezierCurveWithUnlimitPoints", "UnlimitBezierCurve");
        yield return LuaClass.Of(typeof(ConnectionPoint), "color", "direction", "position", "weight", "p", "c", "CalculateVectors", "Reset");
        yield return LuaClass.All(typeof(ConnectionDirection));
        yield return LuaClass.Of(typeof(ConnectionManager), "instance", "FindConnection", "FindConnections", "AddConnection",
            "RemoveConnection", "SortConnections", "CleanConnections", "CreateConnection", "ResetSortingOrder");
        yield return LuaClass.Of(typeof(GraphNode));
        yield return LuaClass.Of(typeof(LineRendererAnimation), "duration", "delayTime", "ExtendMode", "FromEnd", "RecoverInTheEnd",
            "callBack", "StartAnimation", "SetConnnectDisable");
        // What the sample graph needs beside them: the line's points, pointer drags into a rectangle (bend lists are
        // the transform lists above).
        yield return LuaClass.Of(typeof(LineRenderer), "PointCount", "GetPoint", "StartWidth", "EndWidth", "StartColor", "EndColor",
            "SortingOrder");
        yield return LuaClass.Of(typeof(RectTransformUtility), "ScreenPointToLocalPointInRectangle");
        // Needs an explicit name for the same reason as the events above: reflection calls every
        // closed List<T> List`1.
        yield return LuaClass.Named(typeof(List<Transform>), "TransformList");

        // Waypoint graph, exploration grid and map nodes.
        yield return LuaClass.All(typeof(VWayPoint), "OnDestroy");
        yield return LuaClass.All(typeof(WayPointData));
        yield return LuaClass.All(typeof(WaypointCluster));
        yield return LuaClass.All(typeof(PointConnector));
        yield return LuaClass.All(typeof(DrawArrow));
        // Awake and OnDestroy are held back because they belong to the component's life cycle; a
        // script calling them would run set-up or tear-down out of turn.
        yield return LuaClass.All(typeof(ExploreGrid), "Awake", "OnDestroy");
        yield return LuaClass.All(typeof(ExploreGridData));
        yield return LuaClass.All(typeof(ExploreGridCluster));
        yield return LuaClass.All(typeof(GridDir));
        // Lists nothing because the only method BaseNode declares, IdOf, is internal. Its result
        // reaches scripts through the Id property of SceneNode and GridSceneNode.
        yield return LuaClass.Of(typeof(BaseNode));
        // PlaceNode, which declares the place's fields and the clear methods, has no entry, so
        // scripts get them through the node types here. Note that id and Id differ: id is the raw
        // field, while Id falls back to the object's name. With id 0, an object named "12" gives
        // Id 12, "-3" gives -3, and "+5" or "12a" gives 0. ClearAll sets id to 0, so Id may still
        // be 12 afterwards.
        yield return LuaClass.All(typeof(SceneNode));
        yield return LuaClass.All(typeof(GameMap));
        yield return LuaClass.All(typeof(MultiSceneNode));
        // Unlike on SceneNode, Id can be set here, which writes the id field. Zero means "not
        // given", so setting Id to 0 on an object named "12" makes it read 12, not 0.
        yield return LuaClass.All(typeof(GridSceneNode));
        // Items of a place's EnterCondition and Events lists. ClearOnlyArray empties existing
        // lists in place, so a script that kept a reference sees its list become empty, whereas
        // NpcIn, NpcOut and ItemOut become null and need a nil check.
        yield return LuaClass.All(typeof(SceneEvent));
        // Both fields are strings that stay null until set. Here npcs is a single string, unlike
        // the integer arrays NpcIn and NpcOut on the place itself.
        yield return LuaClass.All(typeof(InnerConfig));

        // HUD texts, head bars and scene effects.
        yield return LuaClass.Of(typeof(UHudText), "NewText", "Delete", "TextTemplate", "useCache", "uiRootName", "uiRootAddFollowTarget",
            "FollowTarget", "FollowTargetCamera", "destroyUIWhenTargetDestroy", "changeScaleForDistance", "uiRootResetSiblingIndex");
        yield return LuaClass.Of(typeof(UHeadUI), "Init", "HpChange", "MpChange", "DestroyHeadUI", "headUITemplate", "uiRootName", "target");
        yield return LuaClass.Of(typeof(ShakeManager), "Instance", "SetShake", "Shake", "clear", "isShaking", "CanShake", "Update", "AfterUpdate");
        yield return LuaClass.All(typeof(ShakeManager.ShakeType));
        yield return LuaClass.Of(typeof(EffectRenderQueue), "SetLevel");
        yield return LuaClass.Of(typeof(VCameraShake), "magn", "rough", "fadeIn", "fadeOut", "time", "posInfluence", "rotInfluence");
        yield return LuaClass.Of(typeof(SceneFollowCamera), "Speed");
        yield return LuaClass.Of(typeof(RenderTextureGenerator), "New", "GetTargetRenderTexture", "GetTexture2D", "Rt", "Width", "Height", "TargetCamera");
        yield return LuaClass.Of(typeof(RawImage), "Texture");
        // None of Camera's own members are named, so a script can hold or look up a camera but is
        // offered none of its settings. To open one up, name it here.
        yield return LuaClass.Of(typeof(Camera));
    }
}
