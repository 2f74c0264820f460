<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.8" tiledversion="1.8.2" name="controller" tilewidth="32" tileheight="32" tilecount="11" columns="11">
 <tile id="0">
  <properties>
   <property name="name" value="ground"/>
  </properties>
 </tile>
 <tile id="1">
  <properties>
   <property name="tag" value="Platform"/>
  </properties>
 </tile>
 <tile id="2">
  <properties>
   <property name="tag" value="Bridges"/>
  </properties>
 </tile>
 <tile id="3">
  <properties>
   <property name="tag" value="Enemy"/>
  </properties>
 </tile>
 <tile id="4">
  <properties>
   <property name="tag" value="SpringBoard"/>
  </properties>
 </tile>
 <tile id="5">
  <properties>
   <property name="shape" value="Slope45Right"/>
  </properties>
 </tile>
 <tile id="6">
  <properties>
   <property name="shape" value="Slope45Left"/>
  </properties>
 </tile>
 <tile id="7">
  <properties>
   <property name="shape" value="Slope26RightLow"/>
  </properties>
 </tile>
 <tile id="8">
  <properties>
   <property name="shape" value="Slope26RightHigh"/>
  </properties>
 </tile>
 <tile id="9">
  <properties>
   <property name="shape" value="Slope26LeftLow"/>
  </properties>
 </tile>
 <tile id="10">
  <properties>
   <property name="shape" value="Slope26LeftHigh"/>
  </properties>
 </tile>
</tileset>
