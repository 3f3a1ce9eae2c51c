-- No news in the package's own content: a content update brings its own file at this path.
return false
