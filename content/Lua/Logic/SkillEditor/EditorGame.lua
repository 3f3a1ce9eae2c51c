-- The skill editor's module: native code runs this chunk, then calls EditorGame.OnInitOk().
EditorGame = EditorGame or {}

function EditorGame.OnInitOk()
  EditorGame.inited = true
  Util.MyLog("EditorGame.OnInitOk()")
end

return EditorGame
