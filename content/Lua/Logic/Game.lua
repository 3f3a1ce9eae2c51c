-- Placeholder game module; the application scripts replace it.
Game = Game or {}
function Game.OnInitOK()
  print("Game.OnInitOK()")
end
return Game
