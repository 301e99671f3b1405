#!/bin/sh
# Puts Eggfall in the desktop's application menu, for this user, from wherever this folder was
# unpacked: the menu entry (pointing at the Eggfall here), its icons and its AppStream metadata.
# Run it again after moving the folder; remove ~/.local/share/applications/io.github.eggfall.Eggfall.desktop to undo.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
id=io.github.eggfall.Eggfall
mkdir -p "$data/applications" "$data/metainfo"
sed "s|^Exec=.*|Exec=\"$here/Eggfall\"|" "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
for dir in "$here"/share/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/$id.png" "$data/icons/hicolor/$size/apps/"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Eggfall is in your application menu (it starts $here/Eggfall)."
