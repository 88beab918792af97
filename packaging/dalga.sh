#!/bin/sh
# Starts Dalga from wherever the package was unpacked (also through a symbolic link, e.g. ~/.local/bin/dalga).
# Arguments go to the game: dalga --help lists them.
here=$(dirname "$(readlink -f "$0")")
exec "$here/lib/Dalga" "$@"
