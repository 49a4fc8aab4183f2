#!/bin/sh
# Removes what install.sh installed for this user. The learner's preferences and the log stay
# unless --purge is given.
set -eu

purge=0
quiet=0
for arg in "$@"; do
  case $arg in
    --purge) purge=1 ;;
    --quiet) quiet=1 ;;
    -h|--help)
      echo "usage: uninstall.sh [--purge]   (--purge also removes the preferences and the log)"
      exit 0 ;;
    *) echo "uninstall.sh: unknown option '$arg'" >&2; exit 2 ;;
  esac
done

data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
app=$data/labfisika
manifest=$app/.installed

config=${XDG_CONFIG_HOME:-}
case $config in /*) ;; *) config=$HOME/.config ;; esac

if [ ! -f "$manifest" ]; then
  if [ "$purge" = 1 ] && [ -d "$config/labfisika" ]; then
    # Removed before, the preferences kept then: they go now.
    rm -rf -- "$config/labfisika"
    rmdir -- "$config" 2>/dev/null || true
    echo "LabFisika's preferences are removed."
    exit 0
  fi
  echo "uninstall.sh: LabFisika is not installed in $app" >&2
  exit 1
fi

# Read whole before anything is removed: the list lives in the folder that goes.
list=$(cat "$manifest")
printf '%s\n' "$list" | while IFS= read -r line; do
  case $line in
    "file "*) rm -f -- "${line#file }" ;;
  esac
done
printf '%s\n' "$list" | while IFS= read -r line; do
  case $line in
    "program "*) rm -rf -- "${line#program }" ;;
  esac
done
# Folders this install made, deepest first, and only while empty: other programs' files stay.
printf '%s\n' "$list" | sed -n 's/^dir //p' | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2- |
  while IFS= read -r dir; do
    rmdir -- "$dir" 2>/dev/null || true
  done

if [ "$purge" = 1 ]; then
  rm -rf -- "$config/labfisika"
  rmdir -- "$config" 2>/dev/null || true
  [ "$quiet" = 1 ] || echo "LabFisika and its preferences are removed."
else
  [ "$quiet" = 1 ] || echo "LabFisika is removed; the preferences stay in $config/labfisika (uninstall.sh --purge removes them)."
fi
