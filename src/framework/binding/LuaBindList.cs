using Corvane.Engine;
using Corvane.Lua;

// Every class Lua reaches, registered in this order when the Lua host builds its state: the global
// table, the engine's types, the runtime library's, Corvane, the tween package (Corvane.Motion),
// the network bridge (IO), then the delegate constructors (the generator registers every delegate
// constructor after the classes, the tween package's too). The alias chunk (LuaWrapCompatible)
// assigns the engine and runtime types to themselves in this order, and the tween enumerations
// after the framework classes.

// Lua reaches the prefixed framework classes without the prefix (the alias chunk renames them), and errors say so.
[assembly: LuaAliasPrefix(AppInfo.MixPrefix)]

// The global table.
[assembly: LuaBind(typeof(TouchTriggerUtility))]
[assembly: LuaBind(typeof(CollisionTriggerUtility))]
[assembly: LuaBind(typeof(ZEBFrame_NotificationToLua))]
[assembly: LuaBind(typeof(PointerEventListener))]
[assembly: LuaBind(typeof(ZEBFrame_Sway))]
[assembly: LuaBind(typeof(ZEBFrame_UIEvent))]
[assembly: LuaBind(typeof(ZEBFrame_CreateQRCode))]
[assembly: LuaBind(typeof(Client))]
[assembly: LuaBind(typeof(AppInfo))]
[assembly: LuaBind(typeof(FacebookUtil))]
[assembly: LuaBind(typeof(AndroidSDKManager))]
[assembly: LuaBind(typeof(XcodeSDKManager))]
[assembly: LuaBind(typeof(WebRequestCertificateHandler))]
[assembly: LuaBind(typeof(EmojiText))]
[assembly: LuaBind(typeof(FS_ScreenWave))]

// The engine's types carry members for C# callers that Lua has no use for (spans, generic lookups,
// by-reference results); the generator leaves those out and lists them in each binding class.
// The generator reads the bodies of this assembly's members to keep those that call back into Lua off
// the FFI path; the engine's bodies it cannot read, so the engine classes whose members run scene,
// component or UI listener callbacks say so with Ffi = false (and framework code calling them is then
// judged to call back too).
#pragma warning disable CVLUA001, CVLUA002
[assembly: LuaBind(typeof(EngineObject))]
[assembly: LuaBind(typeof(SceneObject), Ffi = false)]
[assembly: LuaBind(typeof(Component))]
[assembly: LuaBind(typeof(Transform))]
[assembly: LuaBind(typeof(UiRect))]
[assembly: LuaBind(typeof(Behaviour), Ffi = false)]
[assembly: LuaBind(typeof(Graphic))]
[assembly: LuaBind(typeof(Image))]
[assembly: LuaBind(typeof(Text))]
[assembly: LuaBind(typeof(TextAlignment))]
[assembly: LuaBind(typeof(HorizontalOverflow))]
[assembly: LuaBind(typeof(VerticalOverflow))]
[assembly: LuaBind(typeof(Canvas))]
// The UI toolkit. Controls whose setters or methods raise their events run Lua listeners, so they
// leave the FFI path; events with a value are generic, so those controls take Lua listeners
// through their Add...Listener methods.
[assembly: LuaBind(typeof(RawImage))]
[assembly: LuaBind(typeof(Selectable))]
[assembly: LuaBind(typeof(SelectionState))]
[assembly: LuaBind(typeof(SelectableTransition))]
[assembly: LuaBind(typeof(TintColors))]
[assembly: LuaBind(typeof(UiEvent), Ffi = false)]
[assembly: LuaBind(typeof(Button), Ffi = false)]
[assembly: LuaBind(typeof(Toggle), Ffi = false)]
[assembly: LuaBind(typeof(ToggleGroup), Ffi = false)]
[assembly: LuaBind(typeof(Slider), Ffi = false)]
[assembly: LuaBind(typeof(SliderDirection))]
[assembly: LuaBind(typeof(Scrollbar), Ffi = false)]
[assembly: LuaBind(typeof(ScrollRect), Ffi = false)]
[assembly: LuaBind(typeof(ScrollMovement))]
[assembly: LuaBind(typeof(InputField), Ffi = false)]
[assembly: LuaBind(typeof(InputContentType))]
[assembly: LuaBind(typeof(LayoutGroup))]
[assembly: LuaBind(typeof(VerticalLayoutGroup))]
[assembly: LuaBind(typeof(HorizontalLayoutGroup))]
[assembly: LuaBind(typeof(LayoutElement))]
[assembly: LuaBind(typeof(ClipToRect))]
[assembly: LuaBind(typeof(PointerEventInfo))]
[assembly: LuaBind(typeof(Camera))]
[assembly: LuaBind(typeof(SpriteRenderer))]
[assembly: LuaBind(typeof(ParticleEmitter))]
[assembly: LuaBind(typeof(ParticleSpace))]
// Skeletons and timelines. Advancing a skeleton or a timeline fires Lua callbacks and sets animations.
[assembly: LuaBind(typeof(SkeletalAnimation), Ffi = false)]
[assembly: LuaBind(typeof(SkeletonData))]
[assembly: LuaBind(typeof(TrackEntry))]
[assembly: LuaBind(typeof(SkeletonEvent))]
[assembly: LuaBind(typeof(Timeline))]
[assembly: LuaBind(typeof(TimelinePlayer), Ffi = false)]
[assembly: LuaBind(typeof(TimelineWrapMode))]
[assembly: LuaBind(typeof(Asset))]
[assembly: LuaBind(typeof(Sprite))]
[assembly: LuaBind(typeof(Texture))]
[assembly: LuaBind(typeof(Font))]
[assembly: LuaBind(typeof(Material))]
[assembly: LuaBind(typeof(Shader))]
[assembly: LuaBind(typeof(AudioClip))]
[assembly: LuaBind(typeof(TextAsset))]
[assembly: LuaBind(typeof(ObjectTemplate))]
[assembly: LuaBind(typeof(AssetBundle))]
[assembly: LuaBind(typeof(Scene))]
[assembly: LuaBind(typeof(FrameRoutine))]
[assembly: LuaBind(typeof(WaitSeconds))]
[assembly: LuaBind(typeof(WaitEndOfFrame))]
[assembly: LuaBind(typeof(Time))]
[assembly: LuaBind(typeof(Screen))]
[assembly: LuaBind(typeof(ScreenOrientation))]
[assembly: LuaBind(typeof(World), Ffi = false)]
// Web requests: a GET through World.Web, with a certificate handler (the public-key pin) when Lua gives one.
[assembly: LuaBind(typeof(WebRequests))]
[assembly: LuaBind(typeof(WebRequest))]
[assembly: LuaBind(typeof(CertificateHandler))]
[assembly: LuaBind(typeof(Input))]
[assembly: LuaBind(typeof(Key))]
[assembly: LuaBind(typeof(PointerButton))]
[assembly: LuaBind(typeof(DeviceOrientation))]
[assembly: LuaBind(typeof(Application))]
[assembly: LuaBind(typeof(DevicePlatform))]
[assembly: LuaBind(typeof(LogSeverity))]
[assembly: LuaBind(typeof(KeyValueStore))]
[assembly: LuaBind(typeof(Vibration))]
[assembly: LuaBind(typeof(AudioSource))]

// The runtime library's URI and environment classes.
[assembly: LuaBind(typeof(System.Uri))]
[assembly: LuaBind(typeof(System.Environment), Ffi = false)]
#pragma warning restore CVLUA001, CVLUA002

// Corvane.
[assembly: LuaBind(typeof(Corvane.Util))]
[assembly: LuaBind(typeof(Corvane.ZEBFrame_SoundManager))]
[assembly: LuaBind(typeof(Corvane.ZEBFrame_ResourceManager))]
[assembly: LuaBind(typeof(Corvane.ZEBFrame_SceneManager))]
[assembly: LuaBind(typeof(Corvane.ZEBFrame_GameManager))]
[assembly: LuaBind(typeof(Corvane.ZEBFrame_AppConst))]
// Modules on demand: checks and installs call back into Lua on the main thread.
[assembly: LuaBind(typeof(Corvane.ModuleUpdater), Ffi = false)]
[assembly: LuaBind(typeof(Corvane.ModuleDownload))]
[assembly: LuaBind(typeof(Corvane.ModuleProgress))]
[assembly: LuaBind(typeof(Corvane.ModuleCatalogueView))]
[assembly: LuaBind(typeof(Corvane.ModuleOffer))]

// The tween package's enumerations and its two callback types.
[assembly: LuaBind(typeof(Corvane.Motion.PathType))]
[assembly: LuaBind(typeof(Corvane.Motion.PathMode))]
[assembly: LuaBind(typeof(Corvane.Motion.Ease))]
[assembly: LuaBind(typeof(Corvane.Motion.RotateMode))]
[assembly: LuaBindDelegate(typeof(Corvane.Motion.TweenCallback))]
[assembly: LuaBindDelegate(typeof(Corvane.Motion.TweenStepCallback))]

// The network bridge. The launcher's calls take Lua functions and call back into Lua.
[assembly: LuaBind(typeof(IO.ZEBFrame_Launcher))]
[assembly: LuaBind(typeof(IO.ZEBFrame_GladeLogger))]
[assembly: LuaBind(typeof(IO.UiLoop))]
[assembly: LuaBind(typeof(IO.ZEBFrame_LauncherArgs))]

// Delegate constructors, in the tables of their owner classes (System.Action for the bridge's callbacks).
[assembly: LuaBindDelegate(typeof(Action))]
[assembly: LuaBindDelegate(typeof(SkeletonEventCallback))]
[assembly: LuaBindDelegate(typeof(SkeletonCompleteCallback))]
[assembly: LuaBindDelegate(typeof(TouchTriggerUtility.VoidDelegate))]
[assembly: LuaBindDelegate(typeof(CollisionTriggerUtility.VoidDelegate))]
[assembly: LuaBindDelegate(typeof(ZEBFrame_NotificationToLua.DelegateOnSupportScreenRotate))]
[assembly: LuaBindDelegate(typeof(ZEBFrame_NotificationToLua.DelegateOnPause))]
[assembly: LuaBindDelegate(typeof(ZEBFrame_NotificationToLua.DelegateOnResume))]
[assembly: LuaBindDelegate(typeof(ZEBFrame_NotificationToLua.DelegateOnMenuBack))]
[assembly: LuaBindDelegate(typeof(ZEBFrame_NotificationToLua.DelegatePickPhotoBack))]
[assembly: LuaBindDelegate(typeof(ZEBFrame_NotificationToLua.DelegatePickIOSPhotoBack))]
