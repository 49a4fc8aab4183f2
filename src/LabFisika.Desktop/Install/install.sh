#!/bin/sh
# Installs LabFisika for the current user, no root needed: the program under the user's data
# folder ($XDG_DATA_HOME or ~/.local/share), a menu entry and its icon. uninstall.sh removes
# exactly what this wrote; the list is kept beside the program.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
app=$data/labfisika
apps=$data/applications
icons=$data/icons/hicolor
manifest=$app/.installed

if [ ! -x "$here/LabFisika" ] || [ ! -d "$here/content" ]; then
  echo "install.sh: run it from the unpacked archive (LabFisika and content/ beside it)" >&2
  exit 1
fi

if [ "$here" = "$app" ]; then
  echo "install.sh: LabFisika is already installed here ($app)" >&2
  exit 1
fi

if [ -e "$app" ]; then
  if [ -f "$manifest" ] && [ -x "$app/uninstall.sh" ]; then
    # A reinstall or an upgrade: the old files go first, the preferences stay.
    "$app/uninstall.sh" --quiet
  else
    echo "install.sh: $app exists and was not installed by this script; move it away first" >&2
    exit 1
  fi
fi

created=
# Makes a folder and its missing parents, remembering which ones this made (deepest last).
make_dir() {
  missing=
  d=$1
  while [ ! -d "$d" ]; do
    missing="$d
$missing"
    d=$(dirname "$d")
  done
  mkdir -p "$1"
  created="$created$missing"
}

make_dir "$app"
cp -R "$here/." "$app/"

# The menu entry: the Exec path quoted and escaped as desktop files want it.
exe=$(printf '%s' "$app/LabFisika" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/%/%%/g')
make_dir "$apps"
desktop=$apps/labfisika.desktop
tmp=$desktop.tmp.$$
cat >"$tmp" <<ENTRY
[Desktop Entry]
Type=Application
Version=1.0
Name=LabFisika
GenericName=Laboratorium Fisika
Comment=Laboratorium fisika interaktif untuk pelajar
Exec="$exe"
Icon=labfisika
Terminal=false
StartupWMClass=LabFisika
Categories=Education;Science;Physics;
ENTRY
mv "$tmp" "$desktop"

files="$desktop"
for png in "$here"/Icon/labfisika-*.png; do
  size=${png##*/labfisika-}
  size=${size%.png}
  make_dir "$icons/${size}x${size}/apps"
  cp "$png" "$icons/${size}x${size}/apps/labfisika.png"
  files="$files
$icons/${size}x${size}/apps/labfisika.png"
done

{
  echo "program $app"
  printf '%s\n' "$files" | sed 's/^/file /'
  printf '%s' "$created" | sed '/^$/d; s/^/dir /'
} >"$manifest"

echo "LabFisika is installed in $app and in the applications menu."
echo "To remove it: $app/uninstall.sh (add --purge to remove the preferences too)"
