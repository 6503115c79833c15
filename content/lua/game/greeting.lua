-- The greeting the entry shows and prints.
return {
    text = "hello from the packed scripts",
}
