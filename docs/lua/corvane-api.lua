---@meta
-- Generated from the bind list; scripts/lua-reference.sh writes it again. For Lua editors only: never loaded.

Corvane = Corvane or {}
Corvane.Engine = Corvane.Engine or {}
System = System or {}
Corvane.Motion = Corvane.Motion or {}
IO = IO or {}

---@class Corvane.Engine.EngineObject
---@field InstanceId number
---@field Name string
---@field IsAlive boolean
Corvane.Engine.EngineObject = {}

---@param a1 Corvane.Engine.EngineObject
---@return boolean
function Corvane.Engine.EngineObject.Exists(a1) end

---@param a1 Corvane.Engine.EngineObject
function Corvane.Engine.EngineObject.Destroy(a1) end

---@param a1 Corvane.Engine.EngineObject
function Corvane.Engine.EngineObject.DestroyNow(a1) end

---@return string
function Corvane.Engine.EngineObject:ToString() end

---@class Corvane.Engine.Component : Corvane.Engine.EngineObject
---@field SceneObject Corvane.Engine.SceneObject
---@field Transform Corvane.Engine.Transform
---@field World Corvane.Engine.World
---@field Name string
Corvane.Engine.Component = {}

---@class Corvane.Engine.Behaviour : Corvane.Engine.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean
Corvane.Engine.Behaviour = {}

---@param a1 string
---@param a2 number
function Corvane.Engine.Behaviour:Invoke(a1, a2) end

---@param a1 string
---@param a2 number
---@param a3 number
function Corvane.Engine.Behaviour:InvokeRepeating(a1, a2, a3) end

---@overload fun(self: Corvane.Engine.Behaviour, a1: string)
function Corvane.Engine.Behaviour:CancelInvoke() end

---@param a1 string
---@return boolean
function Corvane.Engine.Behaviour:IsInvoking(a1) end

---@param a1 userdata
---@return Corvane.Engine.FrameRoutine
function Corvane.Engine.Behaviour:StartRoutine(a1) end

---@param a1 Corvane.Engine.FrameRoutine
function Corvane.Engine.Behaviour:StopRoutine(a1) end

function Corvane.Engine.Behaviour:StopAllRoutines() end

---@class TouchTriggerUtility : Corvane.Engine.Behaviour
---@field onClick function
---@field onDown function
---@field onUp function
---@field onEnter function
---@field onExit function
---@field onDrag function
TouchTriggerUtility = {}

---@param a1 Corvane.Engine.Transform
---@return TouchTriggerUtility
function TouchTriggerUtility.Get(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function TouchTriggerUtility:OnClick(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function TouchTriggerUtility:OnPress(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function TouchTriggerUtility:OnRelease(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function TouchTriggerUtility:OnHoverEnter(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function TouchTriggerUtility:OnHoverExit(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function TouchTriggerUtility:OnDragMove(a1) end

---@return TouchTriggerUtility
function TouchTriggerUtility.New() end

---@class CollisionTriggerUtility : Corvane.Engine.Behaviour
---@field onTriggerEnter2D function
---@field onTriggerExit2D function
---@field onTriggerStay2D function
---@field onCollisionEnter2D function
---@field onCollisionExit2D function
---@field onCollisionStay2D function
---@field onTriggerEnter function
---@field onTriggerExit function
---@field onTriggerStay function
---@field onCollisionEnter function
---@field onCollisionExit function
---@field onCollisionStay function
CollisionTriggerUtility = {}

---@param a1 Corvane.Engine.Transform
---@return CollisionTriggerUtility
function CollisionTriggerUtility.Get(a1) end

---@param a1 userdata
function CollisionTriggerUtility:OnTriggerBegin2D(a1) end

---@param a1 userdata
function CollisionTriggerUtility:OnTriggerEnd2D(a1) end

---@param a1 userdata
function CollisionTriggerUtility:OnTriggerStay2D(a1) end

---@param a1 ContactRecord
function CollisionTriggerUtility:OnCollisionBegin2D(a1) end

---@param a1 ContactRecord
function CollisionTriggerUtility:OnCollisionEnd2D(a1) end

---@param a1 ContactRecord
function CollisionTriggerUtility:OnCollisionStay2D(a1) end

---@param a1 userdata
function CollisionTriggerUtility:OnTriggerBegin3D(a1) end

---@param a1 userdata
function CollisionTriggerUtility:OnTriggerEnd3D(a1) end

---@param a1 userdata
function CollisionTriggerUtility:OnTriggerStay3D(a1) end

---@param a1 ContactRecord
function CollisionTriggerUtility:OnCollisionBegin3D(a1) end

---@param a1 ContactRecord
function CollisionTriggerUtility:OnCollisionEnd3D(a1) end

---@param a1 ContactRecord
function CollisionTriggerUtility:OnCollisionStay3D(a1) end

---@return CollisionTriggerUtility
function CollisionTriggerUtility.New() end

---@class NotificationToLua
---@field OnSupportScreenRotate function
---@field OnPause function
---@field OnResume function
---@field OnMenuBack function
---@field OnPickPhotoBack function
---@field OnPickIOSPhotoBack function
NotificationToLua = {}

---@class PointerEventListener : Corvane.Engine.Component
---@field onClick function
---@field onDown function
---@field onUp function
---@field onExit function
---@field onDrag function
---@field onBeginDrag function
---@field onEndDrag function
---@field onMove function
PointerEventListener = {}

---@return PointerEventListener
function PointerEventListener.New() end

---@class Sway
Sway = {}

---@overload fun(a1: Corvane.Engine.Transform, a2: userdata): Sway
---@param a1 userdata
---@return Sway
function Sway.New(a1) end

function Sway.Init() end

---@return Sway
function Sway.Sequence() end

---@param a1 Corvane.Engine.Transform
---@param a2 number
---@return Sway
function Sway.NoneTo(a1, a2) end

---@param a1 Corvane.Engine.Transform
---@param a2 number
---@param a3 number
---@param a4 number
---@param a5 function
---@return Sway
function Sway.To(a1, a2, a3, a4, a5) end

---@param a1 Corvane.Engine.Transform
---@param a2 Vector3
---@param a3 number
---@param a4 Corvane.Engine.Camera
---@return Sway
function Sway.MoveTo(a1, a2, a3, a4) end

---@param a1 Corvane.Engine.Transform
---@param a2 Vector3
---@param a3 number
---@param a4 Corvane.Engine.Camera
---@return Sway
function Sway.MoveBy(a1, a2, a3, a4) end

---@param a1 Corvane.Engine.Transform
---@param a2 Vector3
---@param a3 number
---@return Sway
function Sway.LocalMoveTo(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 Vector3
---@param a3 number
---@return Sway
function Sway.LocalMoveBy(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 Vector3
---@param a3 number
---@return Sway
function Sway.RotateTo(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 Vector3
---@param a3 number
---@return Sway
function Sway.RotateBy(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 Vector3
---@param a3 number
---@return Sway
function Sway.LocalRotateTo(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 Vector3
---@param a3 number
---@return Sway
function Sway.ScaleTo(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 Vector3
---@param a3 number
---@return Sway
function Sway.ScaleBy(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 number
---@param a3 number
---@return Sway
function Sway.FadeTo(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 number
---@param a3 number
---@return Sway
function Sway.FadeToAll(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 Color
---@param a3 number
---@return Sway
function Sway.ColorTo(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 Color
---@param a3 number
---@return Sway
function Sway.ColorToAll(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 Color
---@param a3 number
---@return Sway
function Sway.FadeParticleColor(a1, a2, a3) end

---@overload fun(a1: Corvane.Engine.Transform, a2: number, a3: Vector3, a4: number, a5: number, a6: boolean): Sway
---@param a1 Corvane.Engine.Transform
---@param a2 number
---@param a3 number
---@param a4 number
---@param a5 number
---@param a6 boolean
---@return Sway
function Sway.ShakePosition(a1, a2, a3, a4, a5, a6) end

---@param a1 Corvane.Engine.Transform
---@param a2 number
---@param a3 number
---@param a4 number
---@param a5 number
---@return Sway
function Sway.ShakeScale(a1, a2, a3, a4, a5) end

---@param a1 Corvane.Engine.Transform
---@param a2 number
---@param a3 number
---@param a4 number
---@param a5 number
---@return Sway
function Sway.ShakeRotation(a1, a2, a3, a4, a5) end

---@param a1 Sway
---@return Sway
function Sway:Append(a1) end

---@param a1 Sway
---@return Sway
function Sway:Insert(a1) end

---@param a1 number
---@param a2 Sway
---@return Sway
function Sway:InsertTime(a1, a2) end

---@param a1 number
---@return Sway
function Sway:AppendInterval(a1) end

---@param a1 number
---@return Sway
function Sway:Ease(a1) end

---@param a1 number
---@return Sway
function Sway:Delay(a1) end

---@return Sway
function Sway:From() end

---@overload fun(self: Sway, a1: number, a2: number): Sway
---@param a1 number
---@return Sway
function Sway:Loop(a1) end

---@return Sway
function Sway:Play() end

---@return Sway
function Sway:Pause() end

---@return Sway
function Sway:Complete() end

---@return Sway
function Sway:Rewind() end

---@return Sway
function Sway:Restart() end

---@param a1 number
---@param a2 boolean
---@return Sway
function Sway:Goto(a1, a2) end

---@param a1 boolean
---@return Sway
function Sway:Kill(a1) end

---@param a1 boolean
---@return Sway
function Sway:SetAutoKill(a1) end

---@return boolean
function Sway:IsComplete() end

---@return boolean
function Sway:IsPlaying() end

---@param a1 function
---@return Sway
function Sway:OnUpdate(a1) end

---@param a1 function
---@return Sway
function Sway:OnComplete(a1) end

---@param a1 function
---@return Sway
function Sway:OnStepComplete(a1) end

---@param a1 function
---@return Sway
function Sway:OnStart(a1) end

---@param a1 function
---@return Sway
function Sway:OnKill(a1) end

---@param a1 function
---@return Sway
function Sway:OnPause(a1) end

---@param a1 function
---@return Sway
function Sway:OnPlay(a1) end

---@param a1 function
---@return Sway
function Sway:OnRewind(a1) end

---@class UIEvent
UIEvent = {}

---@param a1 Corvane.Engine.Transform
---@param a2 boolean
function UIEvent.BtnInteractable(a1, a2) end

---@param a1 Corvane.Engine.Transform
---@param a2 number
---@return Corvane.Engine.UiRect
function UIEvent.GetChildTrans(a1, a2) end

---@param a1 Corvane.Engine.Transform
---@param a2 function
function UIEvent.AddToggleValueChange(a1, a2) end

---@param a1 Corvane.Engine.Transform
---@param a2 function
function UIEvent.AddScrollBarOnValueChange(a1, a2) end

---@param a1 Corvane.Engine.Transform
---@param a2 function
function UIEvent.AddSliderOnValueChange(a1, a2) end

---@param a1 Corvane.Engine.Transform
---@param a2 function
function UIEvent.AddInputFieldOnValueChange(a1, a2) end

---@param a1 Corvane.Engine.Transform
---@param a2 number
---@param a3 number
function UIEvent.SetVerticalLayoutGroupSpacing(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 number
---@param a3 number
function UIEvent.SetHorizontalLayoutGroupSpacing(a1, a2, a3) end

---@param a1 Corvane.Engine.Transform
---@param a2 number
function UIEvent.SetScrollRectVerticalNormalizedPosition(a1, a2) end

---@param a1 Corvane.Engine.Transform
---@param a2 number
function UIEvent.SetScrollRectHorizontalNormalizedPosition(a1, a2) end

---@class CreateQRCode
CreateQRCode = {}

---@param a1 string
---@return Corvane.Engine.Sprite
function CreateQRCode.createQRCode(a1) end

---@class Client
Client = {}

---@return string
function Client.GetDeviceId() end

---@return string
function Client.GetDeviceInfo() end

---@param a1 string
---@return number
function Client.CheckHasInstallAPK(a1) end

---@param a1 string
---@param a2 string
function Client.LauchApp(a1, a2) end

---@param a1 string
function Client.InstallAPK(a1) end

function Client.OpenPhotoAlbum() end

function Client.OpenAuthoritySetting() end

---@param a1 string
---@param a2 string
function Client.ShareImage(a1, a2) end

---@param a1 function
---@param a2 function
function Client.GetShareTraceInfo(a1, a2) end

---@class AppInfo
---@field Identifier string
---@field ChannelId string
---@field MarketId string
---@field centerName string
---@field moduleName string
---@field InPackGameName string[]
---@field version string
---@field buildVersion string
---@field buildAndroidVersionCode string
---@field buildiOSVersionCode string
---@field MixPrefix string
---@field buildMenuName string
AppInfo = {}

---@class FacebookUtil
FacebookUtil = {}

---@param a1 function
function FacebookUtil.Init(a1) end

---@overload fun(a1: number, a2: table, a3: function)
---@param a1 table
---@param a2 function
function FacebookUtil.LogIn(a1, a2) end

---@overload fun(a1: number, a2: table, a3: function)
---@param a1 table
---@param a2 function
function FacebookUtil.LogInForPublish(a1, a2) end

function FacebookUtil.LogOut() end

---@param a1 string
---@param a2 table
function FacebookUtil.LogAppEvent(a1, a2) end

---@param a1 number
---@param a2 string
---@param a3 table
function FacebookUtil.LogPurchase(a1, a2, a3) end

function FacebookUtil.AppRequestCase1() end

function FacebookUtil.AppRequestCase2() end

function FacebookUtil.AppRequestCase3() end

function FacebookUtil.FeedShare() end

---@param a1 function
function FacebookUtil.GetAppLink(a1) end

---@param a1 string
---@param a2 string
---@param a3 string
---@param a4 string
---@param a5 function
function FacebookUtil.ShareLink(a1, a2, a3, a4, a5) end

---@class AndroidSDKManager : Corvane.Engine.Behaviour
---@field Permission_Req_WRITE_CONTACTS number
---@field Permission_Req_READ_PHONE_STATE number
---@field Permission_Req_WRITE_CALENDAR number
---@field Permission_Req_CAMERA number
---@field Permission_Req_BODY_SENSORS number
---@field Permission_Req_ACCESS_FINE_LOCATION number
---@field Permission_Req_WRITE_EXTERNAL_STORAGE number
---@field Permission_Req_RECORD_AUDIO number
---@field Permission_Req_READ_SMS number
---@field Instance AndroidSDKManager
AndroidSDKManager = {}

---@param a1 string
function AndroidSDKManager:OnGetAndroidImagePath(a1) end

---@param a1 string
function AndroidSDKManager:OnAndroidCheckAndRequestPermissionFinish(a1) end

---@param a1 string
function AndroidSDKManager:OnGetAndroidShareTraceInfoSuccess(a1) end

---@param a1 string
function AndroidSDKManager:OnGetAndroidShareTraceInfoFail(a1) end

---@param a1 string
function AndroidSDKManager:OnGoogleScoreResult(a1) end

---@param a1 string
function AndroidSDKManager:PostAfEventSuccess(a1) end

---@param a1 string
function AndroidSDKManager:PostAfEventFail(a1) end

---@param a1 string
function AndroidSDKManager:OnLogNativeMsg(a1) end

---@return string
function AndroidSDKManager:GetDeviceInfo() end

---@param a1 string
---@return number
function AndroidSDKManager:CheckHasInstallAPK(a1) end

---@param a1 string
---@param a2 string
function AndroidSDKManager:LauchApp(a1, a2) end

---@param a1 string
function AndroidSDKManager:InstallAPK(a1) end

function AndroidSDKManager:OpenPhotoAlbum() end

function AndroidSDKManager:OpenAuthoritySetting() end

---@param a1 string
---@param a2 string
function AndroidSDKManager:ShareImage(a1, a2) end

---@param a1 string
---@param a2 string
function AndroidSDKManager:ShareText(a1, a2) end

---@param a1 number
---@param a2 function
function AndroidSDKManager:ReqPermission(a1, a2) end

---@param a1 string
---@return string
function AndroidSDKManager:GetHashKey(a1) end

---@param a1 function
---@param a2 function
function AndroidSDKManager:GetShareTraceInfo(a1, a2) end

---@param a1 function
function AndroidSDKManager:GoogleScore(a1) end

---@param a1 string
---@param a2 string
---@param a3 string
---@param a4 string
---@param a5 string
function AndroidSDKManager:PostAfEvent(a1, a2, a3, a4, a5) end

---@param a1 string
---@param a2 string
---@param a3 number
---@param a4 string
function AndroidSDKManager:PostAfPurchaseEvent(a1, a2, a3, a4) end

---@param a1 string
function AndroidSDKManager:PostAJEvent(a1) end

---@param a1 string
---@param a2 string
---@param a3 number
function AndroidSDKManager:PostAJPurchaseEvent(a1, a2, a3) end

---@return AndroidSDKManager
function AndroidSDKManager.New() end

---@class XcodeSDKManager : Corvane.Engine.Behaviour
---@field Instance XcodeSDKManager
XcodeSDKManager = {}

---@return string
function XcodeSDKManager:GetIOSDevInfo() end

---@return string
function XcodeSDKManager:GetUUIDInKeychain() end

---@return string
function XcodeSDKManager:GetUUID() end

---@param a1 string
---@return string
function XcodeSDKManager:GetIPv6(a1) end

function XcodeSDKManager:DeleteUUIDInKeychain() end

---@param a1 string
---@param a2 string
---@param a3 string
function XcodeSDKManager:IOSLocalShare(a1, a2, a3) end

function XcodeSDKManager:OpenAlbum() end

---@param a1 function
---@param a2 function
function XcodeSDKManager:GetShareTraceInfo(a1, a2) end

---@param a1 string
function XcodeSDKManager:GetIOSImagePath(a1) end

---@param a1 string
function XcodeSDKManager:OnGetIOSShareTraceInfoSuccess(a1) end

---@param a1 string
function XcodeSDKManager:OnGetIOSShareTraceInfoFail(a1) end

---@return XcodeSDKManager
function XcodeSDKManager.New() end

---@class Corvane.Engine.CertificateHandler
Corvane.Engine.CertificateHandler = {}

---@param a1 string
---@return boolean
function Corvane.Engine.CertificateHandler:ValidateCertificate(a1) end

---@param a1 string
---@param a2 boolean
---@return boolean
function Corvane.Engine.CertificateHandler:Check(a1, a2) end

---@class WebRequestCertificateHandler : Corvane.Engine.CertificateHandler
WebRequestCertificateHandler = {}

---@param a1 string
---@param a2 boolean
---@return WebRequestCertificateHandler
function WebRequestCertificateHandler.New(a1, a2) end

---@param a1 string
---@return boolean
function WebRequestCertificateHandler:ValidateCertificate(a1) end

---@class Corvane.Engine.Graphic : Corvane.Engine.Behaviour
---@field Color Color
---@field Material Corvane.Engine.Material
---@field RaycastTarget boolean
---@field Version number
---@field FadeTint Color
Corvane.Engine.Graphic = {}

---@overload fun(self: Corvane.Engine.Graphic, a1: Color, a2: number, a3: boolean, a4: boolean)
---@param a1 Color
---@param a2 number
---@param a3 boolean
function Corvane.Engine.Graphic:CrossFadeColor(a1, a2, a3) end

---@param a1 number
---@param a2 number
---@param a3 boolean
function Corvane.Engine.Graphic:CrossFadeAlpha(a1, a2, a3) end

---@class Corvane.Engine.Text : Corvane.Engine.Graphic
---@field SecondTextureName string
---@field Font Corvane.Engine.Font
---@field Content string
---@field FontSize number
---@field Alignment number
---@field LineSpacing number
---@field HorizontalOverflow number
---@field VerticalOverflow number
---@field RichText boolean
---@field PixelsPerUnit number
---@field PreferredWidth number
---@field PreferredHeight number
---@field RebuildCount number
---@field Mesh userdata
---@field MaxFontSize number
Corvane.Engine.Text = {}

---@return Vector2
function Corvane.Engine.Text:GetPixelSnapOffset() end

---@param a1 Rect
---@param a2 number
---@return Vector2
function Corvane.Engine.Text.ReferencePoint(a1, a2) end

---@return Corvane.Engine.Text
function Corvane.Engine.Text.New() end

---@class EmojiText : Corvane.Engine.Text
---@field Emoji Corvane.Engine.TextAsset
EmojiText = {}

---@return EmojiText
function EmojiText.New() end

---@class FS_ScreenWave : Corvane.Engine.Behaviour
---@field IsGameEffect boolean
---@field _shader Corvane.Engine.Shader
---@field _Frequency number
---@field _Amplitude number
---@field _Speed number
FS_ScreenWave = {}

---@return FS_ScreenWave
function FS_ScreenWave.New() end

---@class Corvane.Engine.SceneObject : Corvane.Engine.EngineObject
---@field World Corvane.Engine.World
---@field Transform Corvane.Engine.Transform
---@field UiRect Corvane.Engine.UiRect
---@field Components userdata
---@field ActiveSelf boolean
---@field ActiveInHierarchy boolean
---@field Layer number
---@field Scene Corvane.Engine.Scene
Corvane.Engine.SceneObject = {}

---@param a1 boolean
function Corvane.Engine.SceneObject:SetActive(a1) end

---@param a1 string
---@return boolean
function Corvane.Engine.SceneObject:TrySetLayer(a1) end

---@param a1 userdata
---@return Corvane.Engine.Component
function Corvane.Engine.SceneObject:AddComponent(a1) end

---@param a1 userdata
---@return Corvane.Engine.Component
function Corvane.Engine.SceneObject:GetComponent(a1) end

---@overload fun(self: Corvane.Engine.SceneObject, a1: string, a2: string): boolean
---@param a1 string
---@return boolean
function Corvane.Engine.SceneObject:SendMessage(a1) end

---@class Corvane.Engine.Transform : Corvane.Engine.Component
---@field Parent Corvane.Engine.Transform
---@field ChildCount number
---@field Root Corvane.Engine.Transform
---@field LocalPosition Vector3
---@field LocalRotation Quaternion
---@field LocalScale Vector3
---@field LocalEulerAngles Vector3
---@field LocalMatrix Matrix4x4
---@field LocalToWorldMatrix Matrix4x4
---@field WorldToLocalMatrix Matrix4x4
---@field Position Vector3
---@field Rotation Quaternion
---@field EulerAnglesInWorld Vector3
---@field LossyScale Vector3
Corvane.Engine.Transform = {}

---@param a1 number
---@return Corvane.Engine.Transform
function Corvane.Engine.Transform:GetChild(a1) end

---@param a1 Vector3
---@return Vector3
function Corvane.Engine.Transform:TransformPoint(a1) end

---@param a1 Vector3
---@return Vector3
function Corvane.Engine.Transform:InverseTransformPoint(a1) end

---@overload fun(self: Corvane.Engine.Transform, a1: Corvane.Engine.Transform, a2: boolean)
---@param a1 Corvane.Engine.Transform
function Corvane.Engine.Transform:SetParent(a1) end

---@return number
function Corvane.Engine.Transform:GetSiblingIndex() end

---@param a1 number
function Corvane.Engine.Transform:SetSiblingIndex(a1) end

function Corvane.Engine.Transform:SetAsLastSibling() end

function Corvane.Engine.Transform:SetAsFirstSibling() end

---@param a1 string
---@return Corvane.Engine.Transform
function Corvane.Engine.Transform:Find(a1) end

---@param a1 Corvane.Engine.Transform
---@return boolean
function Corvane.Engine.Transform:IsChildOf(a1) end

---@class Corvane.Engine.UiRect : Corvane.Engine.Transform
---@field AnchorMin Vector2
---@field AnchorMax Vector2
---@field Pivot Vector2
---@field SizeDelta Vector2
---@field AnchoredPosition Vector2
---@field Size Vector2
---@field Rect Rect
---@field LocalPosition Vector3
Corvane.Engine.UiRect = {}

---@param a1 number
---@param a2 number
function Corvane.Engine.UiRect:SetSize(a1, a2) end

---@class Corvane.Engine.Image : Corvane.Engine.Graphic
---@field Sprite Corvane.Engine.Sprite
---@field Type number
---@field FillCenter boolean
Corvane.Engine.Image = {}

---@return Corvane.Engine.Image
function Corvane.Engine.Image.New() end

---@class Corvane.Engine.TextAlignment
---@field UpperLeft number
---@field UpperCenter number
---@field UpperRight number
---@field MiddleLeft number
---@field MiddleCenter number
---@field MiddleRight number
---@field LowerLeft number
---@field LowerCenter number
---@field LowerRight number
Corvane.Engine.TextAlignment = {}

---@class Corvane.Engine.HorizontalOverflow
---@field Overflow number
---@field Wrap number
Corvane.Engine.HorizontalOverflow = {}

---@class Corvane.Engine.VerticalOverflow
---@field Overflow number
---@field Truncate number
Corvane.Engine.VerticalOverflow = {}

---@class Corvane.Engine.Canvas : Corvane.Engine.Behaviour
---@field SortOrder number
Corvane.Engine.Canvas = {}

---@return Corvane.Engine.Canvas
function Corvane.Engine.Canvas.New() end

---@class Corvane.Engine.RawImage : Corvane.Engine.Graphic
---@field Texture Corvane.Engine.Texture
---@field UvRect Rect
Corvane.Engine.RawImage = {}

---@return Corvane.Engine.RawImage
function Corvane.Engine.RawImage.New() end

---@class Corvane.Engine.Selectable : Corvane.Engine.Behaviour
---@field Interactable boolean
---@field Transition number
---@field Colors Corvane.Engine.TintColors
---@field TargetGraphic Corvane.Engine.Graphic
---@field IsInteractable boolean
---@field State number
Corvane.Engine.Selectable = {}

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Selectable:OnHoverEnter(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Selectable:OnHoverExit(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Selectable:OnPress(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Selectable:OnRelease(a1) end

---@return Corvane.Engine.Selectable
function Corvane.Engine.Selectable.New() end

---@class Corvane.Engine.SelectionState
---@field Normal number
---@field Highlighted number
---@field Pressed number
---@field Disabled number
Corvane.Engine.SelectionState = {}

---@class Corvane.Engine.SelectableTransition
---@field None number
---@field ColorTint number
Corvane.Engine.SelectableTransition = {}

---@class Corvane.Engine.TintColors
---@field Normal Color
---@field Highlighted Color
---@field Pressed Color
---@field Disabled Color
---@field Multiplier number
---@field FadeSeconds number
---@field Default Corvane.Engine.TintColors
Corvane.Engine.TintColors = {}

---@overload fun(a1: Color, a2: Color, a3: Color, a4: Color): Corvane.Engine.TintColors
---@overload fun(a1: Color, a2: Color, a3: Color, a4: Color, a5: number): Corvane.Engine.TintColors
---@overload fun(a1: Color, a2: Color, a3: Color, a4: Color, a5: number, a6: number): Corvane.Engine.TintColors
---@return Corvane.Engine.TintColors
function Corvane.Engine.TintColors.New() end

---@return string
function Corvane.Engine.TintColors:ToString() end

---@return number
function Corvane.Engine.TintColors:GetHashCode() end

---@overload fun(self: Corvane.Engine.TintColors, a1: Corvane.Engine.TintColors): boolean
---@overload fun(self: Corvane.Engine.TintColors, a1: any): boolean
---@param a1 any
---@return boolean
function Corvane.Engine.TintColors:Equals(a1) end

---@return Color
---@return Color
---@return Color
---@return Color
---@return number
---@return number
function Corvane.Engine.TintColors:Deconstruct() end

---@class Corvane.Engine.UiEvent
---@field ListenerCount number
Corvane.Engine.UiEvent = {}

---@param a1 function
function Corvane.Engine.UiEvent:AddListener(a1) end

---@param a1 function
function Corvane.Engine.UiEvent:RemoveListener(a1) end

function Corvane.Engine.UiEvent:RemoveAllListeners() end

function Corvane.Engine.UiEvent:Invoke() end

---@return Corvane.Engine.UiEvent
function Corvane.Engine.UiEvent.New() end

---@class Corvane.Engine.Button : Corvane.Engine.Selectable
---@field Clicked Corvane.Engine.UiEvent
Corvane.Engine.Button = {}

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Button:OnClick(a1) end

---@return Corvane.Engine.Button
function Corvane.Engine.Button.New() end

---@class Corvane.Engine.Toggle : Corvane.Engine.Selectable
---@field ValueChanged userdata
---@field Graphic Corvane.Engine.Graphic
---@field IsOn boolean
---@field Group Corvane.Engine.ToggleGroup
Corvane.Engine.Toggle = {}

---@param a1 function
function Corvane.Engine.Toggle:AddValueChangedListener(a1) end

function Corvane.Engine.Toggle:RemoveValueChangedListeners() end

---@param a1 boolean
function Corvane.Engine.Toggle:SetIsOnWithoutNotify(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Toggle:OnClick(a1) end

---@return Corvane.Engine.Toggle
function Corvane.Engine.Toggle.New() end

---@class Corvane.Engine.ToggleGroup : Corvane.Engine.Behaviour
---@field AllowSwitchOff boolean
---@field Toggles userdata
---@field ActiveToggle Corvane.Engine.Toggle
Corvane.Engine.ToggleGroup = {}

function Corvane.Engine.ToggleGroup:SetAllTogglesOff() end

---@return Corvane.Engine.ToggleGroup
function Corvane.Engine.ToggleGroup.New() end

---@class Corvane.Engine.Slider : Corvane.Engine.Selectable
---@field ValueChanged userdata
---@field FillRect Corvane.Engine.UiRect
---@field HandleRect Corvane.Engine.UiRect
---@field Direction number
---@field MinValue number
---@field MaxValue number
---@field WholeNumbers boolean
---@field Value number
---@field NormalizedValue number
Corvane.Engine.Slider = {}

---@param a1 function
function Corvane.Engine.Slider:AddValueChangedListener(a1) end

function Corvane.Engine.Slider:RemoveValueChangedListeners() end

---@param a1 number
function Corvane.Engine.Slider:SetValueWithoutNotify(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Slider:OnPress(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Slider:OnDragStart(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Slider:OnDragMove(a1) end

---@return Corvane.Engine.Slider
function Corvane.Engine.Slider.New() end

---@class Corvane.Engine.SliderDirection
---@field LeftToRight number
---@field RightToLeft number
---@field BottomToTop number
---@field TopToBottom number
Corvane.Engine.SliderDirection = {}

---@class Corvane.Engine.Scrollbar : Corvane.Engine.Selectable
---@field ValueChanged userdata
---@field HandleRect Corvane.Engine.UiRect
---@field Direction number
---@field Value number
---@field Size number
---@field NumberOfSteps number
Corvane.Engine.Scrollbar = {}

---@param a1 function
function Corvane.Engine.Scrollbar:AddValueChangedListener(a1) end

function Corvane.Engine.Scrollbar:RemoveValueChangedListeners() end

---@param a1 number
function Corvane.Engine.Scrollbar:SetValueWithoutNotify(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Scrollbar:OnPress(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Scrollbar:OnDragStart(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.Scrollbar:OnDragMove(a1) end

---@return Corvane.Engine.Scrollbar
function Corvane.Engine.Scrollbar.New() end

---@class Corvane.Engine.ScrollRect : Corvane.Engine.Behaviour
---@field Content Corvane.Engine.UiRect
---@field Viewport Corvane.Engine.UiRect
---@field Horizontal boolean
---@field Vertical boolean
---@field MovementType number
---@field Elasticity number
---@field Inertia boolean
---@field DecelerationRate number
---@field ScrollSensitivity number
---@field HorizontalScrollbar Corvane.Engine.Scrollbar
---@field VerticalScrollbar Corvane.Engine.Scrollbar
---@field ValueChanged userdata
---@field Velocity Vector2
---@field IsDragging boolean
---@field NormalizedPosition Vector2
---@field HorizontalNormalizedPosition number
---@field VerticalNormalizedPosition number
Corvane.Engine.ScrollRect = {}

---@param a1 function
function Corvane.Engine.ScrollRect:AddValueChangedListener(a1) end

function Corvane.Engine.ScrollRect:RemoveValueChangedListeners() end

function Corvane.Engine.ScrollRect:StopMovement() end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.ScrollRect:OnDragStart(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.ScrollRect:OnDragMove(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.ScrollRect:OnDragEnd(a1) end

---@param a1 Corvane.Engine.PointerEventInfo
function Corvane.Engine.ScrollRect:OnWheel(a1) end

---@return Corvane.Engine.ScrollRect
function Corvane.Engine.ScrollRect.New() end

---@class Corvane.Engine.ScrollMovement
---@field Unrestricted number
---@field Elastic number
---@field Clamped number
Corvane.Engine.ScrollMovement = {}

---@class Corvane.Engine.InputField : Corvane.Engine.Selectable
---@field ValueChanged userdata
---@field EndEdit userdata
---@field Submitted userdata
---@field TextComponent Corvane.Engine.Text
---@field Placeholder Corvane.Engine.Graphic
---@field ContentType number
---@field KeepsFocusOnSubmit boolean
---@field ScrollOffset number
---@field CharacterLimit number
---@field Content string
---@field CaretPosition number
---@field IsFocused boolean
Corvane.Engine.InputField = {}

---@param a1 function
function Corvane.Engine.InputField:AddSubmittedListener(a1) end

function Corvane.Engine.InputField:RemoveSubmittedListeners() end

---@param a1 function
function Corvane.Engine.InputField:AddEndEditListener(a1) end

function Corvane.Engine.InputField:RemoveEndEditListeners() end

---@param a1 function
function Corvane.Engine.InputField:AddValueChangedListener(a1) end

function Corvane.Engine.InputField:RemoveValueChangedListeners() end

function Corvane.Engine.InputField:Focus() end

function Corvane.Engine.InputField:OnFocus() end

function Corvane.Engine.InputField:OnBlur() end

---@return Corvane.Engine.InputField
function Corvane.Engine.InputField.New() end

---@class Corvane.Engine.InputContentType
---@field Standard number
---@field IntegerNumber number
---@field Password number
Corvane.Engine.InputContentType = {}

---@class Corvane.Engine.LayoutGroup : Corvane.Engine.Behaviour
---@field PaddingLeft number
---@field PaddingRight number
---@field PaddingTop number
---@field PaddingBottom number
---@field Spacing number
---@field ChildAlignment number
---@field ChildControlWidth boolean
---@field ChildControlHeight boolean
---@field ChildForceExpandWidth boolean
---@field ChildForceExpandHeight boolean
---@field RebuildCount number
Corvane.Engine.LayoutGroup = {}

function Corvane.Engine.LayoutGroup:Refresh() end

---@class Corvane.Engine.VerticalLayoutGroup : Corvane.Engine.LayoutGroup
Corvane.Engine.VerticalLayoutGroup = {}

---@return Corvane.Engine.VerticalLayoutGroup
function Corvane.Engine.VerticalLayoutGroup.New() end

---@class Corvane.Engine.HorizontalLayoutGroup : Corvane.Engine.LayoutGroup
Corvane.Engine.HorizontalLayoutGroup = {}

---@return Corvane.Engine.HorizontalLayoutGroup
function Corvane.Engine.HorizontalLayoutGroup.New() end

---@class Corvane.Engine.LayoutElement : Corvane.Engine.Behaviour
---@field PreferredWidth number
---@field PreferredHeight number
---@field IgnoreLayout boolean
Corvane.Engine.LayoutElement = {}

---@return Corvane.Engine.LayoutElement
function Corvane.Engine.LayoutElement.New() end

---@class Corvane.Engine.ClipToRect : Corvane.Engine.Behaviour
Corvane.Engine.ClipToRect = {}

---@return Corvane.Engine.ClipToRect
function Corvane.Engine.ClipToRect.New() end

---@class Corvane.Engine.PointerEventInfo
---@field PointerId number
---@field Position Vector2
---@field Delta Vector2
---@field PressPosition Vector2
---@field PressCamera Corvane.Engine.Camera
---@field IsDragging boolean
---@field ScrollDelta Vector2
---@field Hovered Corvane.Engine.SceneObject
---@field Pressed Corvane.Engine.SceneObject
Corvane.Engine.PointerEventInfo = {}

---@return Corvane.Engine.PointerEventInfo
function Corvane.Engine.PointerEventInfo.New() end

---@class Corvane.Engine.Camera : Corvane.Engine.Behaviour
---@field OrthographicSize number
---@field ScreenEffect Corvane.Engine.Material
---@field Depth number
---@field ClearsScreen boolean
---@field BackgroundColor Color
---@field CullingMask number
---@field PixelsPerUnit number
Corvane.Engine.Camera = {}

---@param a1 Vector3
---@return Vector3
function Corvane.Engine.Camera:WorldToScreenPoint(a1) end

---@param a1 Vector3
---@return Vector3
function Corvane.Engine.Camera:ScreenToWorldPoint(a1) end

---@param a1 number
---@return boolean
function Corvane.Engine.Camera:ShowsLayer(a1) end

---@return Corvane.Engine.Camera
function Corvane.Engine.Camera.New() end

---@class Corvane.Engine.SpriteRenderer : Corvane.Engine.Behaviour
---@field Sprite Corvane.Engine.Sprite
---@field Color Color
---@field FlipX boolean
---@field FlipY boolean
---@field SortingOrder number
Corvane.Engine.SpriteRenderer = {}

---@return Corvane.Engine.SpriteRenderer
function Corvane.Engine.SpriteRenderer.New() end

---@class Corvane.Engine.ParticleEmitter : Corvane.Engine.Behaviour
---@field TintColorName string
---@field RatePerSecond number
---@field BurstCount number
---@field LifetimeSeconds number
---@field StartSize number
---@field Speed number
---@field SpreadDegrees number
---@field Gravity Vector3
---@field StartColour Color
---@field EndColour Color
---@field Space number
---@field Sprite Corvane.Engine.Sprite
---@field Material Corvane.Engine.Material
---@field PlayOnEnable boolean
---@field IsEmitting boolean
---@field LiveCount number
---@field MaxParticles number
---@field ScaleFactor number
Corvane.Engine.ParticleEmitter = {}

---@param a1 number
function Corvane.Engine.ParticleEmitter:SetSeed(a1) end

function Corvane.Engine.ParticleEmitter:Play() end

function Corvane.Engine.ParticleEmitter:Stop() end

function Corvane.Engine.ParticleEmitter:Clear() end

---@param a1 number
---@return Vector3
function Corvane.Engine.ParticleEmitter:WorldPositionOf(a1) end

---@param a1 number
---@return Color
function Corvane.Engine.ParticleEmitter:ColourOf(a1) end

---@return Corvane.Engine.ParticleEmitter
function Corvane.Engine.ParticleEmitter.New() end

---@class Corvane.Engine.ParticleSpace
---@field Local number
---@field World number
Corvane.Engine.ParticleSpace = {}

---@class Corvane.Engine.SkeletalAnimation : Corvane.Engine.Behaviour
---@field Data Corvane.Engine.SkeletonData
---@field Pose userdata
---@field Color Color
---@field FlipX boolean
---@field FlipY boolean
---@field TimeScale number
---@field DefaultMixSeconds number
---@field SortingOrder number
---@field OnEvent function
---@field OnComplete function
Corvane.Engine.SkeletalAnimation = {}

---@param a1 number
---@param a2 string
---@param a3 boolean
---@return Corvane.Engine.TrackEntry
function Corvane.Engine.SkeletalAnimation:SetAnimation(a1, a2, a3) end

---@param a1 number
---@param a2 string
---@param a3 boolean
---@param a4 number
---@return Corvane.Engine.TrackEntry
function Corvane.Engine.SkeletalAnimation:AddAnimation(a1, a2, a3, a4) end

---@param a1 number
---@return Corvane.Engine.TrackEntry
function Corvane.Engine.SkeletalAnimation:GetCurrent(a1) end

---@param a1 number
function Corvane.Engine.SkeletalAnimation:ClearTrack(a1) end

function Corvane.Engine.SkeletalAnimation:ClearTracks() end

---@param a1 string
---@param a2 string
---@param a3 number
function Corvane.Engine.SkeletalAnimation:SetMix(a1, a2, a3) end

---@return string[]
function Corvane.Engine.SkeletalAnimation:GetAnimationNames() end

---@param a1 number
function Corvane.Engine.SkeletalAnimation:Advance(a1) end

---@return Corvane.Engine.SkeletalAnimation
function Corvane.Engine.SkeletalAnimation.New() end

---@class Corvane.Engine.Asset : Corvane.Engine.EngineObject
---@field Bundle Corvane.Engine.AssetBundle
Corvane.Engine.Asset = {}

function Corvane.Engine.Asset:Release() end

---@class Corvane.Engine.SkeletonData : Corvane.Engine.Asset
---@field PixelsPerUnit number
---@field Bones userdata
---@field Slots userdata
---@field Sheet Corvane.Engine.Texture
---@field AnimationNames userdata
Corvane.Engine.SkeletonData = {}

---@param a1 string
---@param a2 string
---@param a3 Corvane.Engine.Texture
---@return Corvane.Engine.SkeletonData
function Corvane.Engine.SkeletonData.Parse(a1, a2, a3) end

---@param a1 string
---@return userdata
function Corvane.Engine.SkeletonData:FindAnimation(a1) end

---@param a1 string
---@return number
function Corvane.Engine.SkeletonData:FindBone(a1) end

---@param a1 string
---@return number
function Corvane.Engine.SkeletonData:FindSlot(a1) end

---@param a1 number
---@param a2 string
---@return userdata
function Corvane.Engine.SkeletonData:FindAttachment(a1, a2) end

---@class Corvane.Engine.TrackEntry
---@field Track number
---@field Animation userdata
---@field AnimationName string
---@field Loop boolean
---@field TimeScale number
---@field MixDurationSeconds number
---@field TrackTime number
---@field AnimationTime number
---@field IsComplete boolean
---@field Next Corvane.Engine.TrackEntry
Corvane.Engine.TrackEntry = {}

---@class Corvane.Engine.SkeletonEvent
---@field Name string
---@field Int number
---@field Float number
---@field String string
---@field Time number
---@field Track number
---@field Animation string
Corvane.Engine.SkeletonEvent = {}

---@return string
function Corvane.Engine.SkeletonEvent:ToString() end

---@class Corvane.Engine.Timeline : Corvane.Engine.Asset
---@field Tracks userdata
---@field DurationSeconds number
Corvane.Engine.Timeline = {}

---@class Corvane.Engine.TimelinePlayer : Corvane.Engine.Behaviour
---@field Timeline Corvane.Engine.Timeline
---@field PlayOnEnable boolean
---@field WrapMode number
---@field Speed number
---@field IsPlaying boolean
---@field Time number
Corvane.Engine.TimelinePlayer = {}

function Corvane.Engine.TimelinePlayer:Play() end

function Corvane.Engine.TimelinePlayer:Pause() end

function Corvane.Engine.TimelinePlayer:Stop() end

---@param a1 number
function Corvane.Engine.TimelinePlayer:Advance(a1) end

---@return Corvane.Engine.TimelinePlayer
function Corvane.Engine.TimelinePlayer.New() end

---@class Corvane.Engine.TimelineWrapMode
---@field None number
---@field Hold number
---@field Loop number
Corvane.Engine.TimelineWrapMode = {}

---@class Corvane.Engine.Sprite : Corvane.Engine.Asset
---@field Texture Corvane.Engine.Texture
---@field Rect Rect
---@field Pivot Vector2
---@field PixelsPerUnit number
---@field Border Vector4
---@field DefaultPixelsPerUnit number
Corvane.Engine.Sprite = {}

---@overload fun(a1: string, a2: Corvane.Engine.Texture, a3: Rect, a4: Vector2, a5: number): Corvane.Engine.Sprite
---@param a1 string
---@param a2 Corvane.Engine.Texture
---@param a3 Rect
---@param a4 Vector2
---@return Corvane.Engine.Sprite
function Corvane.Engine.Sprite.New(a1, a2, a3, a4) end

---@param a1 Corvane.Engine.Texture
---@return Corvane.Engine.Sprite
function Corvane.Engine.Sprite.Whole(a1) end

---@class Corvane.Engine.Texture : Corvane.Engine.Asset
---@field Width number
---@field Height number
---@field Pixels string
---@field Version number
Corvane.Engine.Texture = {}

---@overload fun(a1: string, a2: number, a3: number, a4: string): Corvane.Engine.Texture
---@param a1 string
---@param a2 number
---@param a3 number
---@return Corvane.Engine.Texture
function Corvane.Engine.Texture.New(a1, a2, a3) end

---@param a1 number
---@param a2 number
---@return Color
function Corvane.Engine.Texture:GetPixel(a1, a2) end

---@param a1 number
---@param a2 number
---@param a3 Color
function Corvane.Engine.Texture:SetPixel(a1, a2, a3) end

function Corvane.Engine.Texture:Apply() end

---@class Corvane.Engine.Font : Corvane.Engine.Asset
---@field FileBytes string
---@field Fallback Corvane.Engine.Font
---@field FallbackScale number
Corvane.Engine.Font = {}

---@param a1 string
---@param a2 string
---@return Corvane.Engine.Font
function Corvane.Engine.Font.New(a1, a2) end

---@class Corvane.Engine.Material : Corvane.Engine.Asset
---@field Shader Corvane.Engine.Shader
---@field ColorNames userdata
---@field FloatNames userdata
---@field VectorNames userdata
---@field TextureNames userdata
Corvane.Engine.Material = {}

---@overload fun(a1: Corvane.Engine.Material): Corvane.Engine.Material
---@param a1 string
---@param a2 Corvane.Engine.Shader
---@return Corvane.Engine.Material
function Corvane.Engine.Material.New(a1, a2) end

---@param a1 string
---@return boolean
function Corvane.Engine.Material:HasProperty(a1) end

---@param a1 string
---@param a2 Color
function Corvane.Engine.Material:SetColor(a1, a2) end

---@param a1 string
---@return Color
function Corvane.Engine.Material:GetColor(a1) end

---@param a1 string
---@param a2 number
function Corvane.Engine.Material:SetFloat(a1, a2) end

---@param a1 string
---@return number
function Corvane.Engine.Material:GetFloat(a1) end

---@param a1 string
---@param a2 number
function Corvane.Engine.Material:SetInt(a1, a2) end

---@param a1 string
---@return number
function Corvane.Engine.Material:GetInt(a1) end

---@param a1 string
---@param a2 Vector4
function Corvane.Engine.Material:SetVector(a1, a2) end

---@param a1 string
---@return Vector4
function Corvane.Engine.Material:GetVector(a1) end

---@param a1 string
---@param a2 Corvane.Engine.Texture
function Corvane.Engine.Material:SetTexture(a1, a2) end

---@param a1 string
---@return Corvane.Engine.Texture
function Corvane.Engine.Material:GetTexture(a1) end

---@class Corvane.Engine.Shader : Corvane.Engine.Asset
---@field FragmentSource string
Corvane.Engine.Shader = {}

---@class Corvane.Engine.AudioClip : Corvane.Engine.Asset
---@field SampleRate number
---@field Channels number
---@field Samples table
---@field FrameCount number
---@field LengthSeconds number
Corvane.Engine.AudioClip = {}

---@param a1 string
---@param a2 number
---@param a3 number
---@param a4 table
---@return Corvane.Engine.AudioClip
function Corvane.Engine.AudioClip.New(a1, a2, a3, a4) end

---@class Corvane.Engine.TextAsset : Corvane.Engine.Asset
---@field Bytes string
---@field Text string
Corvane.Engine.TextAsset = {}

---@param a1 string
---@param a2 string
---@return Corvane.Engine.TextAsset
function Corvane.Engine.TextAsset.New(a1, a2) end

---@class Corvane.Engine.ObjectTemplate : Corvane.Engine.Asset
Corvane.Engine.ObjectTemplate = {}

---@overload fun(self: Corvane.Engine.ObjectTemplate, a1: Corvane.Engine.Transform): Corvane.Engine.SceneObject
---@return Corvane.Engine.SceneObject
function Corvane.Engine.ObjectTemplate:Instantiate() end

---@class Corvane.Engine.AssetBundle : Corvane.Engine.EngineObject
---@field MaxEntryBytes number
---@field MaxJsonBytes number
Corvane.Engine.AssetBundle = {}

---@return string[]
function Corvane.Engine.AssetBundle:GetAllAssetNames() end

---@param a1 string
---@return boolean
function Corvane.Engine.AssetBundle:Contains(a1) end

---@overload fun(self: Corvane.Engine.AssetBundle, a1: string, a2: userdata): Corvane.Engine.Asset
---@param a1 string
---@return Corvane.Engine.Asset
function Corvane.Engine.AssetBundle:LoadAsset(a1) end

---@overload fun(self: Corvane.Engine.AssetBundle, a1: string, a2: userdata): userdata
---@param a1 string
---@return userdata
function Corvane.Engine.AssetBundle:LoadAssetOverFrames(a1) end

---@param a1 boolean
function Corvane.Engine.AssetBundle:Unload(a1) end

---@class Corvane.Engine.Scene
---@field Name string
---@field Roots userdata
Corvane.Engine.Scene = {}

---@return string
function Corvane.Engine.Scene:ToString() end

---@class Corvane.Engine.FrameRoutine
---@field Owner Corvane.Engine.Behaviour
---@field IsDone boolean
Corvane.Engine.FrameRoutine = {}

---@class Corvane.Engine.WaitSeconds
---@field Seconds number
Corvane.Engine.WaitSeconds = {}

---@param a1 number
---@return Corvane.Engine.WaitSeconds
function Corvane.Engine.WaitSeconds.New(a1) end

---@class Corvane.Engine.WaitEndOfFrame
---@field Instance Corvane.Engine.WaitEndOfFrame
Corvane.Engine.WaitEndOfFrame = {}

---@class Corvane.Engine.Time
---@field DeltaSeconds number
---@field UnscaledDeltaSeconds number
---@field ElapsedSeconds number
---@field UnscaledElapsedSeconds number
---@field RealtimeSeconds number
---@field FrameCount number
---@field TimeScale number
---@field FixedStepSeconds number
---@field MaxDeltaSeconds number
Corvane.Engine.Time = {}

---@class Corvane.Engine.Screen
---@field Width number
---@field Height number
---@field Settings ScreenSettings
---@field Orientation number
---@field AutoRotateToPortrait boolean
---@field AutoRotateToPortraitUpsideDown boolean
---@field AutoRotateToLandscapeLeft boolean
---@field AutoRotateToLandscapeRight boolean
---@field NeverSleep boolean
---@field FullScreen boolean
---@field TargetFrameRate number
Corvane.Engine.Screen = {}

---@return Corvane.Engine.Screen
function Corvane.Engine.Screen.New() end

---@class Corvane.Engine.ScreenOrientation
---@field Portrait number
---@field PortraitUpsideDown number
---@field LandscapeLeft number
---@field LandscapeRight number
---@field AutoRotation number
Corvane.Engine.ScreenOrientation = {}

---@class Corvane.Engine.World
---@field HasPendingOperations boolean
---@field Busy boolean
---@field Current Corvane.Engine.World
---@field Backend userdata
---@field Codecs userdata
---@field Application Corvane.Engine.Application
---@field Time Corvane.Engine.Time
---@field Input Corvane.Engine.Input
---@field Screen Corvane.Engine.Screen
---@field Layers userdata
---@field Scenes userdata
---@field Bundles userdata
---@field Shaders userdata
---@field Urls userdata
---@field Web Corvane.Engine.WebRequests
---@field Tweens userdata
---@field Contacts userdata
---@field Audio userdata
---@field Preferences Corvane.Engine.KeyValueStore
---@field Vibration Corvane.Engine.Vibration
---@field Pointer userdata
---@field DeviceId string
---@field LastRender RenderStats
---@field ShouldClose boolean
Corvane.Engine.World = {}

---@param a1 userdata
---@param a2 userdata
---@return Corvane.Engine.World
function Corvane.Engine.World.New(a1, a2) end

---@return boolean
---@return Corvane.Engine.World
function Corvane.Engine.World.TryGetCurrent() end

---@overload fun(self: Corvane.Engine.World, a1: string, a2: Corvane.Engine.Transform): Corvane.Engine.SceneObject
---@param a1 string
---@return Corvane.Engine.SceneObject
function Corvane.Engine.World:CreateObject(a1) end

---@overload fun(self: Corvane.Engine.World, a1: string, a2: Corvane.Engine.Transform): Corvane.Engine.SceneObject
---@param a1 string
---@return Corvane.Engine.SceneObject
function Corvane.Engine.World:CreateUiObject(a1) end

---@overload fun(self: Corvane.Engine.World, a1: Corvane.Engine.SceneObject, a2: Corvane.Engine.Transform): Corvane.Engine.SceneObject
---@param a1 Corvane.Engine.SceneObject
---@return Corvane.Engine.SceneObject
function Corvane.Engine.World:Instantiate(a1) end

function Corvane.Engine.World:Step() end

---@param a1 Corvane.Engine.Canvas
---@param a2 userdata
---@param a3 boolean
function Corvane.Engine.World:ShowHeldFrame(a1, a2, a3) end

function Corvane.Engine.World:Dispose() end

---@class Corvane.Engine.WebRequests
---@field DefaultTimeoutSeconds number
Corvane.Engine.WebRequests = {}

---@overload fun(self: Corvane.Engine.WebRequests, a1: string, a2: Corvane.Engine.CertificateHandler): Corvane.Engine.WebRequest
---@overload fun(self: Corvane.Engine.WebRequests, a1: string, a2: Corvane.Engine.CertificateHandler, a3: number): Corvane.Engine.WebRequest
---@param a1 string
---@return Corvane.Engine.WebRequest
function Corvane.Engine.WebRequests:Get(a1) end

function Corvane.Engine.WebRequests:Dispose() end

---@class Corvane.Engine.WebRequest
---@field Url string
---@field Bytes string
---@field Text string
---@field Error string
---@field StatusCode number
---@field IsDone boolean
---@field Progress number
Corvane.Engine.WebRequest = {}

---@class Corvane.Engine.Input
---@field MultiTouchEnabled boolean
---@field BackReleased boolean
---@field AnyKeyDown boolean
---@field PointerPosition Vector2
---@field PointerDelta Vector2
---@field ScrollDelta Vector2
---@field DeviceOrientation number
Corvane.Engine.Input = {}

---@param a1 number
---@return boolean
function Corvane.Engine.Input:GetKey(a1) end

---@param a1 number
---@return boolean
function Corvane.Engine.Input:GetKeyDown(a1) end

---@param a1 number
---@return boolean
function Corvane.Engine.Input:GetKeyUp(a1) end

---@param a1 number
---@return boolean
function Corvane.Engine.Input:GetPointerButton(a1) end

---@param a1 number
---@return boolean
function Corvane.Engine.Input:GetPointerButtonDown(a1) end

---@param a1 number
---@return boolean
function Corvane.Engine.Input:GetPointerButtonUp(a1) end

---@return Corvane.Engine.Input
function Corvane.Engine.Input.New() end

---@class Corvane.Engine.Key
---@field None number
---@field Escape number
---@field Enter number
---@field Space number
---@field Backspace number
---@field Tab number
---@field Delete number
---@field Insert number
---@field Home number
---@field End number
---@field PageUp number
---@field PageDown number
---@field Left number
---@field Right number
---@field Up number
---@field Down number
---@field LeftShift number
---@field RightShift number
---@field LeftControl number
---@field RightControl number
---@field LeftAlt number
---@field RightAlt number
---@field A number
---@field B number
---@field C number
---@field D number
---@field E number
---@field F number
---@field G number
---@field H number
---@field I number
---@field J number
---@field K number
---@field L number
---@field M number
---@field N number
---@field O number
---@field P number
---@field Q number
---@field R number
---@field S number
---@field T number
---@field U number
---@field V number
---@field W number
---@field X number
---@field Y number
---@field Z number
---@field Digit0 number
---@field Digit1 number
---@field Digit2 number
---@field Digit3 number
---@field Digit4 number
---@field Digit5 number
---@field Digit6 number
---@field Digit7 number
---@field Digit8 number
---@field Digit9 number
---@field F1 number
---@field F2 number
---@field F3 number
---@field F4 number
---@field F5 number
---@field F6 number
---@field F7 number
---@field F8 number
---@field F9 number
---@field F10 number
---@field F11 number
---@field F12 number
---@field Minus number
---@field Equals number
---@field Comma number
---@field Period number
---@field Slash number
---@field Semicolon number
---@field Apostrophe number
---@field LeftBracket number
---@field RightBracket number
---@field Backslash number
---@field Grave number
Corvane.Engine.Key = {}

---@class Corvane.Engine.PointerButton
---@field Primary number
---@field Secondary number
---@field Middle number
Corvane.Engine.PointerButton = {}

---@class Corvane.Engine.DeviceOrientation
---@field Unknown number
---@field Portrait number
---@field PortraitUpsideDown number
---@field LandscapeLeft number
---@field LandscapeRight number
---@field FaceUp number
---@field FaceDown number
Corvane.Engine.DeviceOrientation = {}

---@class Corvane.Engine.Application
---@field PersistentDataPath string
---@field PackagedAssetPath string
---@field DataPath string
---@field Version string
---@field Platform number
---@field IsMobilePlatform boolean
---@field IsPaused boolean
---@field QuitRequested boolean
---@field IsMainThread boolean
---@field DescribeScriptFault function
Corvane.Engine.Application = {}

function Corvane.Engine.Application:Quit() end

---@param a1 number
---@param a2 string
function Corvane.Engine.Application:Log(a1, a2) end

---@overload fun(self: Corvane.Engine.Application, a1: userdata, a2: any)
---@param a1 userdata
function Corvane.Engine.Application:LogException(a1) end

---@class Corvane.Engine.DevicePlatform
---@field LinuxDesktop number
---@field WindowsDesktop number
---@field MacDesktop number
---@field Android number
---@field IPhone number
Corvane.Engine.DevicePlatform = {}

---@class Corvane.Engine.LogSeverity
---@field Info number
---@field Warning number
---@field Error number
---@field Exception number
Corvane.Engine.LogSeverity = {}

---@class Corvane.Engine.KeyValueStore
---@field FileName string
Corvane.Engine.KeyValueStore = {}

---@param a1 string
---@return boolean
function Corvane.Engine.KeyValueStore:HasKey(a1) end

---@overload fun(self: Corvane.Engine.KeyValueStore, a1: string, a2: string): string
---@param a1 string
---@return string
function Corvane.Engine.KeyValueStore:GetString(a1) end

---@overload fun(self: Corvane.Engine.KeyValueStore, a1: string, a2: number): number
---@param a1 string
---@return number
function Corvane.Engine.KeyValueStore:GetInt(a1) end

---@overload fun(self: Corvane.Engine.KeyValueStore, a1: string, a2: number): number
---@param a1 string
---@return number
function Corvane.Engine.KeyValueStore:GetFloat(a1) end

---@param a1 string
---@param a2 string
function Corvane.Engine.KeyValueStore:SetString(a1, a2) end

---@param a1 string
---@param a2 number
function Corvane.Engine.KeyValueStore:SetInt(a1, a2) end

---@param a1 string
---@param a2 number
function Corvane.Engine.KeyValueStore:SetFloat(a1, a2) end

---@param a1 string
function Corvane.Engine.KeyValueStore:DeleteKey(a1) end

function Corvane.Engine.KeyValueStore:DeleteAll() end

function Corvane.Engine.KeyValueStore:Save() end

---@class Corvane.Engine.Vibration
---@field RequestCount number
Corvane.Engine.Vibration = {}

function Corvane.Engine.Vibration:Vibrate() end

---@class Corvane.Engine.AudioSource : Corvane.Engine.Behaviour
---@field Clip Corvane.Engine.AudioClip
---@field Loop boolean
---@field Mute boolean
---@field Volume number
---@field Pitch number
---@field IsPlaying boolean
---@field TimeSeconds number
Corvane.Engine.AudioSource = {}

function Corvane.Engine.AudioSource:Play() end

function Corvane.Engine.AudioSource:Pause() end

function Corvane.Engine.AudioSource:UnPause() end

function Corvane.Engine.AudioSource:Stop() end

---@overload fun(self: Corvane.Engine.AudioSource, a1: Corvane.Engine.AudioClip, a2: number)
---@param a1 Corvane.Engine.AudioClip
function Corvane.Engine.AudioSource:PlayOneShot(a1) end

---@return Corvane.Engine.AudioSource
function Corvane.Engine.AudioSource.New() end

---@class System.Uri
---@field SchemeDelimiter string
---@field UriSchemeFile string
---@field UriSchemeFtp string
---@field UriSchemeFtps string
---@field UriSchemeGopher string
---@field UriSchemeHttp string
---@field UriSchemeHttps string
---@field UriSchemeMailto string
---@field UriSchemeNetPipe string
---@field UriSchemeNetTcp string
---@field UriSchemeNews string
---@field UriSchemeNntp string
---@field UriSchemeSftp string
---@field UriSchemeSsh string
---@field UriSchemeTelnet string
---@field UriSchemeWs string
---@field UriSchemeWss string
---@field AbsolutePath string
---@field AbsoluteUri string
---@field Authority string
---@field DnsSafeHost string
---@field Fragment string
---@field Host string
---@field HostNameType number
---@field IdnHost string
---@field IsAbsoluteUri boolean
---@field IsDefaultPort boolean
---@field IsFile boolean
---@field IsLoopback boolean
---@field IsUnc boolean
---@field LocalPath string
---@field OriginalString string
---@field PathAndQuery string
---@field Port number
---@field Query string
---@field Scheme string
---@field Segments string[]
---@field UserEscaped boolean
---@field UserInfo string
System.Uri = {}

---@overload fun(a1: string, a2: number): System.Uri
---@overload fun(a1: System.Uri, a2: string): System.Uri
---@overload fun(a1: System.Uri, a2: System.Uri): System.Uri
---@param a1 string
---@return System.Uri
function System.Uri.New(a1) end

---@param a1 string
---@return number
function System.Uri.CheckHostName(a1) end

---@param a1 string
---@return boolean
function System.Uri.CheckSchemeName(a1) end

---@param a1 System.Uri
---@param a2 System.Uri
---@param a3 number
---@param a4 number
---@param a5 number
---@return number
function System.Uri.Compare(a1, a2, a3, a4, a5) end

---@overload fun(self: System.Uri, a1: System.Uri): boolean
---@param a1 any
---@return boolean
function System.Uri:Equals(a1) end

---@param a1 string
---@return string
function System.Uri.EscapeDataString(a1) end

---@param a1 Char
---@return number
function System.Uri.FromHex(a1) end

---@param a1 number
---@param a2 number
---@return string
function System.Uri:GetComponents(a1, a2) end

---@return number
function System.Uri:GetHashCode() end

---@param a1 number
---@return string
function System.Uri:GetLeftPart(a1) end

---@param a1 Char
---@return string
function System.Uri.HexEscape(a1) end

---@param a1 System.Uri
---@return boolean
function System.Uri:IsBaseOf(a1) end

---@param a1 Char
---@return boolean
function System.Uri.IsHexDigit(a1) end

---@param a1 string
---@param a2 number
---@return boolean
function System.Uri.IsHexEncoding(a1, a2) end

---@return boolean
function System.Uri:IsWellFormedOriginalString() end

---@param a1 string
---@param a2 number
---@return boolean
function System.Uri.IsWellFormedUriString(a1, a2) end

---@param a1 System.Uri
---@return System.Uri
function System.Uri:MakeRelativeUri(a1) end

---@return string
function System.Uri:ToString() end

---@overload fun(a1: System.Uri, a2: string): boolean, System.Uri
---@overload fun(a1: System.Uri, a2: System.Uri): boolean, System.Uri
---@param a1 string
---@param a2 number
---@return boolean
---@return System.Uri
function System.Uri.TryCreate(a1, a2) end

---@param a1 string
---@return string
function System.Uri.UnescapeDataString(a1) end

---@class System.Environment
---@field CommandLine string
---@field CpuUsage ProcessCpuUsage
---@field CurrentDirectory string
---@field CurrentManagedThreadId number
---@field ExitCode number
---@field HasShutdownStarted boolean
---@field Is64BitOperatingSystem boolean
---@field Is64BitProcess boolean
---@field IsPrivilegedProcess boolean
---@field MachineName string
---@field NewLine string
---@field OSVersion userdata
---@field ProcessId number
---@field ProcessorCount number
---@field ProcessPath string
---@field StackTrace string
---@field SystemDirectory string
---@field SystemPageSize number
---@field TickCount number
---@field TickCount64 number
---@field UserDomainName string
---@field UserInteractive boolean
---@field UserName string
---@field Version userdata
---@field WorkingSet number
System.Environment = {}

---@param a1 number
function System.Environment.Exit(a1) end

---@param a1 string
---@return string
function System.Environment.ExpandEnvironmentVariables(a1) end

---@overload fun(a1: string, a2: userdata)
---@param a1 string
function System.Environment.FailFast(a1) end

---@return string[]
function System.Environment.GetCommandLineArgs() end

---@overload fun(a1: string, a2: number): string
---@param a1 string
---@return string
function System.Environment.GetEnvironmentVariable(a1) end

---@overload fun(a1: number): userdata
---@return userdata
function System.Environment.GetEnvironmentVariables() end

---@overload fun(a1: number, a2: number): string
---@param a1 number
---@return string
function System.Environment.GetFolderPath(a1) end

---@return string[]
function System.Environment.GetLogicalDrives() end

---@overload fun(a1: string, a2: string, a3: number)
---@param a1 string
---@param a2 string
function System.Environment.SetEnvironmentVariable(a1, a2) end

---@class Corvane.Util
---@field dataPath string
---@field wwwPath string
---@field userPath string
---@field logPath string
---@field hasLog boolean
---@field _inst Corvane.Util
---@field NetAvailable boolean
---@field IsWifi boolean
Corvane.Util = {}

---@param a1 string
---@param a2 string
function Corvane.Util.Init(a1, a2) end

---@param a1 Corvane.Engine.Application
---@return string
function Corvane.Util.DefaultWritableRoot(a1) end

---@return boolean
function Corvane.Util.CheckEnvironment() end

---@return number
function Corvane.Util.CheckRuntimeFile() end

---@return string
function Corvane.Util.GetPlatform() end

---@param a1 Corvane.Engine.Transform
---@param a2 boolean
function Corvane.Util.ClearChild(a1, a2) end

function Corvane.Util.Vibrate() end

---@param a1 Corvane.Engine.SceneObject
---@param a2 Color
function Corvane.Util.SetMarrowColor(a1, a2) end

---@param a1 Corvane.Engine.EngineObject
---@return boolean
function Corvane.Util.UObjectDestroyed(a1) end

---@param a1 string
---@param a2 string
function Corvane.Util.SaveToKeepbox(a1, a2) end

---@param a1 string
---@return string
function Corvane.Util.GetFromKeepbox(a1) end

function Corvane.Util.UnloadUnusedAssets() end

---@param a1 string
---@return boolean
function Corvane.Util.HasFile(a1) end

---@param a1 string
---@return string
function Corvane.Util.ReadFile(a1) end

---@param a1 string
---@return string
function Corvane.Util.ReadBytes(a1) end

---@param a1 string
---@param a2 string
function Corvane.Util.WriteFile(a1, a2) end

---@param a1 string
---@param a2 string
function Corvane.Util.WriteBytes(a1, a2) end

---@param a1 string
---@param a2 string[]
function Corvane.Util.WriteAllLines(a1, a2) end

---@param a1 string
---@return string
function Corvane.Util.LoadFileByXXTea(a1) end

---@param a1 string
---@param a2 string
function Corvane.Util.SaveFileByXXTea(a1, a2) end

---@param a1 string
function Corvane.Util.CreateDirectory(a1) end

---@param a1 string
function Corvane.Util.DeleteDirectory(a1) end

---@param a1 string
function Corvane.Util.DeleteFile(a1) end

---@param a1 string
function Corvane.Util.RemoveFile(a1) end

---@param a1 string
---@param a2 string
---@return boolean
function Corvane.Util.RenameFile(a1, a2) end

---@param a1 string
function Corvane.Util.ClearDirectory(a1) end

---@param a1 string
---@param a2 string
---@param a3 boolean
function Corvane.Util.DeleteSomeKindFiles(a1, a2, a3) end

---@param a1 string
---@param a2 string
---@param a3 boolean
function Corvane.Util.DeleteFilesEndsWith(a1, a2, a3) end

---@param a1 string
---@param a2 string
---@param a3 boolean
---@return string[]
function Corvane.Util.GetDirFiles(a1, a2, a3) end

---@param a1 string
function Corvane.Util.Log(a1) end

---@param a1 string
function Corvane.Util.LogWarning(a1) end

---@param a1 string
function Corvane.Util.LogError(a1) end

---@param a1 userdata
function Corvane.Util.LogException(a1) end

---@param a1 string
---@param a2 string
---@param a3 table
---@return table
function Corvane.Util.CallMethod(a1, a2, a3) end

function Corvane.Util.ClearMemory() end

---@return string
function Corvane.Util.GetIPAddress() end

---@return string
function Corvane.Util.GetMacAddress() end

---@param a1 string
---@return boolean
---@return string
function Corvane.Util.ParseIpFromHost(a1) end

---@param a1 string
---@param a2 function
---@param a3 function
function Corvane.Util.HttpWebRequest(a1, a2, a3) end

---@param a1 any
---@return number
function Corvane.Util.Int(a1) end

---@param a1 any
---@return number
function Corvane.Util.Long(a1) end

---@param a1 any
---@return string
function Corvane.Util.String(a1) end

---@param a1 any
---@return number
function Corvane.Util.Float(a1) end

---@param a1 string
---@return boolean
function Corvane.Util.IsNullOrEmpty(a1) end

---@param a1 number
---@param a2 number
---@return number
function Corvane.Util.Random(a1, a2) end

---@param a1 number
---@param a2 number
---@return number
function Corvane.Util.RandomF(a1, a2) end

---@param a1 number
---@return string
function Corvane.Util.MergeChip(a1) end

---@param a1 string
---@return string
function Corvane.Util.GetTimeFormat(a1) end

---@return number
function Corvane.Util.GetTime() end

---@param a1 boolean
---@return number
function Corvane.Util.GetTimeStamp(a1) end

---@param a1 string
---@param a2 string
---@return string
function Corvane.Util.RSAEncrypt(a1, a2) end

---@param a1 string
---@param a2 string
---@return string
function Corvane.Util.RSADecrypt(a1, a2) end

---@param a1 string
---@return string
function Corvane.Util.Md5(a1) end

---@param a1 string
---@return string
function Corvane.Util.Md5_GB(a1) end

---@param a1 string
---@return string
function Corvane.Util.md5file(a1) end

---@param a1 string
---@return string
function Corvane.Util.Base64(a1) end

---@param a1 string
---@return string
function Corvane.Util.ToUTF8Bytes(a1) end

---@param a1 string
---@return string
function Corvane.Util.FromUTF8Bytes(a1) end

---@param a1 string
---@return string
function Corvane.Util.StrEncode(a1) end

---@param a1 string
---@param a2 string
---@return string
function Corvane.Util.UrlEncode(a1, a2) end

---@param a1 string
---@return string
function Corvane.Util.EncodeNonAsciiCharacters(a1) end

---@param a1 string
---@return string
function Corvane.Util.DecodeEncodedNonAsciiCharacters(a1) end

---@param a1 string
---@param a2 string
---@return string
function Corvane.Util.GetAllSectionsItems(a1, a2) end

---@param a1 string
---@return string
function Corvane.Util.ByteToLuaByteBuffer(a1) end

---@param a1 string
---@return string
function Corvane.Util.LuaByteBufferToByte(a1) end

---@class Corvane.SoundManager
Corvane.SoundManager = {}

---@param a1 string
---@param a2 boolean
function Corvane.SoundManager.PlayBacksound(a1, a2) end

---@param a1 string
---@param a2 number
function Corvane.SoundManager.PlaySound(a1, a2) end

---@param a1 string
---@param a2 number
---@return Corvane.Engine.AudioSource
function Corvane.SoundManager.PlayExtendSound(a1, a2) end

---@param a1 Corvane.Engine.AudioSource
function Corvane.SoundManager.StopExtendSound(a1) end

---@param a1 number
function Corvane.SoundManager.SetBackMusicVolume(a1) end

---@param a1 number
function Corvane.SoundManager.SetSoundVolume(a1) end

---@class Corvane.ResourceManager
---@field CommonBundles userdata
---@field GameBundles userdata
---@field CommonAssets userdata
---@field GameAssets userdata
---@field LocalCommonAssets userdata
---@field LocalGameAssets userdata
Corvane.ResourceManager = {}

---@param a1 string
---@param a2 Corvane.Engine.AssetBundle
---@param a3 boolean
function Corvane.ResourceManager.AddBundle(a1, a2, a3) end

---@param a1 string
---@param a2 boolean
function Corvane.ResourceManager.UnloadBundle(a1, a2) end

function Corvane.ResourceManager.UnloadHallAssetBundles() end

function Corvane.ResourceManager.UnloadGameAssetBundles() end

---@param a1 string[]
function Corvane.ResourceManager.UnloadSomeHallAssetBundles(a1) end

---@param a1 string
---@return Corvane.Engine.AssetBundle
function Corvane.ResourceManager.LoadAssetBundle(a1) end

---@param a1 string
---@return string
function Corvane.ResourceManager.GetAssetName(a1) end

---@param a1 string
---@param a2 string
---@return Corvane.Engine.Asset
function Corvane.ResourceManager.TryGetObjectFromAssets(a1, a2) end

---@param a1 string
---@param a2 string
---@param a3 Corvane.Engine.Asset
function Corvane.ResourceManager.AddObjToAssets(a1, a2, a3) end

---@param a1 string
---@param a2 string
---@return Corvane.Engine.Asset
function Corvane.ResourceManager.LoadAsset(a1, a2) end

---@param a1 string
---@param a2 string
---@return Corvane.Engine.Sprite
function Corvane.ResourceManager.LoadAssetSprite(a1, a2) end

---@param a1 string
---@param a2 string[]
---@param a3 function
function Corvane.ResourceManager.LoadAssets(a1, a2, a3) end

---@param a1 string
---@param a2 string
---@param a3 function
function Corvane.ResourceManager.LoadAssetAsync(a1, a2, a3) end

---@param a1 string
---@param a2 string[]
---@param a3 function
function Corvane.ResourceManager.LoadAssetsAsync(a1, a2, a3) end

---@param a1 string
---@param a2 string
---@param a3 function
---@return userdata
function Corvane.ResourceManager.OnLoadAssetAsync(a1, a2, a3) end

---@param a1 string
---@param a2 string
---@param a3 Corvane.Engine.Transform
---@param a4 string
---@param a5 string
---@return Corvane.Engine.Transform
function Corvane.ResourceManager.LoadPrefab(a1, a2, a3, a4, a5) end

---@class Corvane.SceneManager
Corvane.SceneManager = {}

---@param a1 string
---@param a2 boolean
---@param a3 function
function Corvane.SceneManager.ChangeScene(a1, a2, a3) end

---@return string
function Corvane.SceneManager.GetCurSceneName() end

---@class Corvane.GameManager
---@field Inst Corvane.GameManager
Corvane.GameManager = {}

function Corvane.GameManager.Start() end

---@param a1 userdata
---@return Corvane.Engine.FrameRoutine
function Corvane.GameManager.StartCoroutine(a1) end

function Corvane.GameManager:CheckBuildTime() end

function Corvane.GameManager:CheckReleaseResource() end

---@param a1 string
---@return userdata
function Corvane.GameManager.LoadFilesMap(a1) end

function Corvane.GameManager:WriteResourceBuildTime() end

---@return userdata
function Corvane.GameManager:OnExtractResource() end

---@param a1 string
---@param a2 string
---@param a3 boolean
---@param a4 boolean
---@return userdata
function Corvane.GameManager:HallExtractFile(a1, a2, a3, a4) end

function Corvane.GameManager:OnExtractResourceFinish() end

---@param a1 function
function Corvane.GameManager:ReloadHallAssetBundles(a1) end

---@param a1 function
---@return userdata
function Corvane.GameManager:DoReloadHallAssetBundles(a1) end

---@param a1 string[]
function Corvane.GameManager:UnloadSomeHallAssetBundles(a1) end

---@param a1 string[]
---@param a2 function
function Corvane.GameManager:ReloadSomeHallAssetBundles(a1, a2) end

---@param a1 string[]
---@param a2 function
---@return userdata
function Corvane.GameManager:DoReloadSomeHallAssetBundles(a1, a2) end

function Corvane.GameManager.UnloadGameAssetBundles() end

---@param a1 string
---@param a2 function
function Corvane.GameManager.LoadGameModule(a1, a2) end

---@param a1 string
---@return userdata
function Corvane.GameManager.OnLoadGameModule(a1) end

---@param a1 string
---@param a2 string
---@param a3 boolean
---@return userdata
function Corvane.GameManager.ModuleExtractFile(a1, a2, a3) end

---@return userdata
function Corvane.GameManager:OnReleaseResource() end

---@param a1 string
---@param a2 string
---@param a3 string
---@param a4 boolean
---@return userdata
function Corvane.GameManager.ReleaseFile(a1, a2, a3, a4) end

---@class Corvane.AppConst
---@field DebugMode boolean
---@field LuaBundleMode boolean
---@field UseResourcesLoad boolean
---@field GameFrameRate number
---@field ExtName string
---@field AssetsConfig string
---@field FrameworkRoot string
---@field ClientLuaRoot string
---@field GamePath string
Corvane.AppConst = {}

---@param a1 string
function Corvane.AppConst.Init(a1) end

function Corvane.AppConst.Reset() end

---@class Corvane.ModuleUpdater
---@field TrustedKey string
---@field Poster function
---@field ParallelDownloads number
---@field CertificateHandler Corvane.Engine.CertificateHandler
Corvane.ModuleUpdater = {}

---@param a1 string
---@param a2 function
function Corvane.ModuleUpdater.Check(a1, a2) end

---@param a1 string
---@param a2 string
---@param a3 function
---@param a4 function
---@param a5 function
---@return Corvane.ModuleDownload
function Corvane.ModuleUpdater.Install(a1, a2, a3, a4, a5) end

---@class Corvane.ModuleDownload
---@field Module string
---@field State string
---@field Progress Corvane.ModuleProgress
Corvane.ModuleDownload = {}

function Corvane.ModuleDownload:Pause() end

function Corvane.ModuleDownload:Resume() end

function Corvane.ModuleDownload:Cancel() end

---@class Corvane.ModuleProgress
---@field BytesDone number
---@field BytesTotal number
---@field BytesPerSecond number
---@field FilesDone number
---@field FilesTotal number
---@field Fraction number
Corvane.ModuleProgress = {}

---@param a1 number
---@param a2 number
---@param a3 number
---@param a4 number
---@param a5 number
---@return Corvane.ModuleProgress
function Corvane.ModuleProgress.New(a1, a2, a3, a4, a5) end

---@class Corvane.ModuleCatalogueView
---@field Count number
Corvane.ModuleCatalogueView = {}

---@param a1 userdata
---@return Corvane.ModuleCatalogueView
function Corvane.ModuleCatalogueView.New(a1) end

---@param a1 number
---@return Corvane.ModuleOffer
function Corvane.ModuleCatalogueView:Get(a1) end

---@param a1 string
---@return Corvane.ModuleOffer
function Corvane.ModuleCatalogueView:Find(a1) end

---@class Corvane.ModuleOffer
---@field Name string
---@field Version string
---@field SizeBytes number
---@field State string
---@field Installed string
---@field Update string
---@field Missing string
Corvane.ModuleOffer = {}

---@param a1 string
---@param a2 string
---@param a3 number
---@param a4 string
---@return Corvane.ModuleOffer
function Corvane.ModuleOffer.New(a1, a2, a3, a4) end

---@class Corvane.Motion.PathType
---@field Linear number
---@field CatmullRom number
Corvane.Motion.PathType = {}

---@class Corvane.Motion.PathMode
---@field Ignore number
---@field Full3D number
---@field TopDown2D number
---@field SideScroller2D number
Corvane.Motion.PathMode = {}

---@class Corvane.Motion.Ease
---@field Unset number
---@field Linear number
---@field InSine number
---@field OutSine number
---@field InOutSine number
---@field InQuad number
---@field OutQuad number
---@field InOutQuad number
---@field InCubic number
---@field OutCubic number
---@field InOutCubic number
---@field InQuart number
---@field OutQuart number
---@field InOutQuart number
---@field InQuint number
---@field OutQuint number
---@field InOutQuint number
---@field InExpo number
---@field OutExpo number
---@field InOutExpo number
---@field InCirc number
---@field OutCirc number
---@field InOutCirc number
---@field InElastic number
---@field OutElastic number
---@field InOutElastic number
---@field InBack number
---@field OutBack number
---@field InOutBack number
---@field InBounce number
---@field OutBounce number
---@field InOutBounce number
Corvane.Motion.Ease = {}

---@class Corvane.Motion.RotateMode
---@field FullTurns number
---@field Shortest number
---@field AddWorld number
---@field AddLocal number
Corvane.Motion.RotateMode = {}

---@class IO.Launcher
---@field NoLag number
IO.Launcher = {}

function IO.Launcher.Init() end

---@param a1 string
---@return boolean
function IO.Launcher.IsIpv6Network(a1) end

---@param a1 string
---@param a2 IO.LauncherArgs
---@param a3 function
function IO.Launcher.Start(a1, a2, a3) end

---@param a1 string
function IO.Launcher.Stop(a1) end

function IO.Launcher.StopAll() end

---@param a1 string
function IO.Launcher.Reconnect(a1) end

---@param a1 string
---@param a2 string
function IO.Launcher.Sub(a1, a2) end

---@param a1 string
---@param a2 string
---@param a3 function
function IO.Launcher.Request(a1, a2, a3) end

---@param a1 string
---@param a2 string
function IO.Launcher.Push(a1, a2) end

---@param a1 string
---@param a2 function
function IO.Launcher.Lag(a1, a2) end

---@class IO.GladeLogger
IO.GladeLogger = {}

---@overload fun(self: IO.GladeLogger, a1: string)
---@overload fun(self: IO.GladeLogger, a1: string, ...: any)
---@param a1 any
function IO.GladeLogger:Debug(a1) end

---@overload fun(self: IO.GladeLogger, a1: string)
---@overload fun(self: IO.GladeLogger, a1: string, ...: any)
---@param a1 any
function IO.GladeLogger:Info(a1) end

---@overload fun(self: IO.GladeLogger, a1: string)
---@overload fun(self: IO.GladeLogger, a1: string, ...: any)
---@param a1 any
function IO.GladeLogger:Warn(a1) end

---@overload fun(self: IO.GladeLogger, a1: string)
---@overload fun(self: IO.GladeLogger, a1: string, ...: any)
---@param a1 any
function IO.GladeLogger:Error(a1) end

---@overload fun(self: IO.GladeLogger, a1: string)
---@overload fun(self: IO.GladeLogger, a1: string, ...: any)
---@param a1 any
function IO.GladeLogger:Fatal(a1) end

---@param a1 string
---@param a2 any
function IO.GladeLogger:Exception(a1, a2) end

function IO.GladeLogger:Startup() end

function IO.GladeLogger:Shutdown() end

---@return IO.GladeLogger
function IO.GladeLogger.New() end

---@class IO.UiLoop : Corvane.Engine.Behaviour
---@field DispatchInterval number
---@field Ins IO.UiLoop
---@field Active boolean
IO.UiLoop = {}

---@overload fun(a1: Corvane.Engine.World, a2: number): IO.UiLoop
---@param a1 Corvane.Engine.World
---@return IO.UiLoop
function IO.UiLoop.Create(a1) end

---@param a1 function
function IO.UiLoop:Perform(a1) end

function IO.UiLoop:OnDispatch() end

---@return IO.UiLoop
function IO.UiLoop.New() end

---@class IO.LauncherArgs
---@field ConnectionStr string
---@field ReconnectDelay number
---@field KeepAliveInterval number
---@field KeepAliveCountDeadLine number
---@field AutoReconnectEnabled boolean
---@field RequestTimeout number
IO.LauncherArgs = {}

---@return IO.LauncherArgs
function IO.LauncherArgs.New() end
