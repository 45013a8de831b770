-- Runs busted inside a started hall state. Receives the system's Lua source and native module folders
-- and busted's arguments; returns busted's exit code. busted and its libraries are found in the
-- system folders after the loader's own scripts, and so are modules on package.path (busted's --lpath).
local shareFolder, nativeFolder = ...
local args = { select(3, ...) }
local searchpath, loadlib, loadfile, error = package.searchpath, package.loadlib, loadfile, error

local function luaFile(file)
  local chunk, failure = loadfile(file)
  if chunk == nil then error(failure, 0) end
  return chunk
end

local function onPackagePath(name)
  if package.path == '' then return nil end
  local file, missing = searchpath(name, package.path)
  if file then return luaFile(file) end
  return missing
end

local function inSystemFolders(name)
  local file = searchpath(name, shareFolder .. '?.lua;' .. shareFolder .. '?/init.lua')
  if file then return luaFile(file) end
  local library = searchpath(name, nativeFolder .. '?.so')
  if library then
    local open, failure = loadlib(library, 'luaopen_' .. name:gsub('%.', '_'))
    if open == nil then error(failure, 0) end
    return open
  end
  return '\n\tno module ' .. name .. ' in ' .. shareFolder .. ' or ' .. nativeFolder
end

local loaders = package.loaders
loaders[#loaders + 1] = onPackagePath
loaders[#loaders + 1] = inSystemFolders

-- busted ends with os.exit; here that ends the run, not the process.
local finished = {}
local exitCode
os.exit = function(code)
  if code == true or code == nil then exitCode = 0
  elseif code == false then exitCode = 1
  else exitCode = tonumber(code) or 1 end
  error(finished, 0)
end

-- No hall Main runs here; the loader's notifications need somewhere to go until a spec sets its own.
_vLualoadedFinish = _vLualoadedFinish or function() end
_vModuleLualoadedFinish = _vModuleLualoadedFinish or function() end

arg = { [0] = 'corvane test' }
for i, a in ipairs(args) do arg[i] = a end

local ok, failure = pcall(require('busted.runner'), { standalone = false })
io.stdout:flush()
io.stderr:flush()
if ok then return exitCode or 0 end
if failure == finished then return exitCode end
error(failure, 0)
