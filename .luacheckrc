-- Generated from the bind list; scripts/lua-reference.sh writes it again.
std = 'luajit'
max_line_length = 140
exclude_files = { 'docs/lua/corvane-api.lua' }
-- What the bindings and the binding layer's own Lua define; scripts may set fields on them.
globals = {
  'Corvane',
  'TouchTriggerUtility',
  'CollisionTriggerUtility',
  'NotificationToLua',
  'PointerEventListener',
  'Sway',
  'UIEvent',
  'CreateQRCode',
  'Client',
  'AppInfo',
  'FacebookUtil',
  'AndroidSDKManager',
  'XcodeSDKManager',
  'WebRequestCertificateHandler',
  'EmojiText',
  'FS_ScreenWave',
  'System',
  'IO',
  'event',
  'UpdateBeat',
  'LateUpdateBeat',
  'FixedUpdateBeat',
  'Time',
  'IsNull',
  'IsAlive',
  'Vector2',
  'Vector3',
  'Vector4',
  'Quaternion',
  'Color',
  'Rect',
  coroutine = { fields = { 'start', 'stop', 'wait', 'step', 'waitforroutine' } },
}
-- The object runtime wraps the metatable functions, so that a finalizer set through them runs protected.
files['src/lua/runtime/runtime.lua'] = {
  globals = { 'getmetatable', debug = { fields = { 'getmetatable', 'setmetatable' } } },
}
