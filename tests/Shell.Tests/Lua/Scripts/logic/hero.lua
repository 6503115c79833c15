-- A module: require "logic.hero" reads logic/hero through the shell's reader.
return { name = "hero" }
