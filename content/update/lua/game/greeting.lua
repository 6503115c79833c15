-- The greeting of the next version, published to the local storage for the hot update.
return {
    text = "hello from the hot update",
    panel = { 32, 160, 64 },
}
