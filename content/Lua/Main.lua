-- Entry script: run by the Lua host right after the binding layer's base script.
function Main()
  Util.MyLog("Main.lua Main()")
end
