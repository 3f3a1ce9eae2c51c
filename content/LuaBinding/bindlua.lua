-- Placeholder base script of the binding layer.
return {}
