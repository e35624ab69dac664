"""Fetches an npm package's tarball and unpacks it safely; shared by the asset tools."""
import os
import subprocess
import tarfile


def npm_pack(spec, into):
    """Downloads `spec` (name@version) with `npm pack` into `into` and returns the unpacked package folder."""
    name = subprocess.run(["npm", "pack", spec, "--silent"], cwd=into, check=True,
                          capture_output=True, text=True).stdout.strip().splitlines()[-1]
    folder = os.path.join(into, name[:-4])
    os.makedirs(folder, exist_ok=True)
    with tarfile.open(os.path.join(into, name)) as tar:
        for member in tar.getmembers():
            # npm tarballs hold plain files under package/; refuse anything that escapes the folder
            target = os.path.realpath(os.path.join(folder, member.name))
            if not target.startswith(os.path.realpath(folder) + os.sep) or not (member.isfile() or member.isdir()):
                raise RuntimeError(f"unexpected entry in {name}: {member.name}")
        tar.extractall(folder)
    return os.path.join(folder, "package")
