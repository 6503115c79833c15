#!/bin/sh
# Makes the cipher key file (73 random bytes, readable by its owner only) when it is missing, and
# checks the size of an existing one. The packaged data must be enciphered with the same file.
set -eu
key=${1:?usage: vcm-key.sh KEYFILE}
if [ ! -f "$key" ]; then
  umask 077
  dir=$(dirname "$key")
  mkdir -p "$dir"
  tmp=$(mktemp "$dir/.vcm-key.XXXXXX")
  head -c 73 /dev/urandom >"$tmp"
  # ln fails when a parallel build made the key first; that key is kept
  ln "$tmp" "$key" 2>/dev/null && echo "vcm: made a new cipher key at $key" || true
  rm -f "$tmp"
fi
if [ ! -f "$key" ] || [ ! -r "$key" ]; then
  echo "vcm: cannot read the key file $key" >&2
  exit 1
fi
size=$(wc -c <"$key" | tr -d ' ')
if [ "$size" -ne 73 ]; then
  echo "vcm: the key file $key must hold exactly 73 bytes, not $size" >&2
  exit 1
fi
