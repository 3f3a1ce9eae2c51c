-- Placeholder entry script; the application scripts replace it.
function Main()
  print("Main.lua: Main()")
end
