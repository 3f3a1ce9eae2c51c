-- Arrives with the content update 1.0.0.0.2: the sample panel's title shows that the new scripts run.
UpdateNews = {
  version = "1.0.0.0.2",
  title = "Main (content 1.0.0.0.2)",
}
Util.MyLog("content update " .. UpdateNews.version .. ": news script loaded")
return UpdateNews
